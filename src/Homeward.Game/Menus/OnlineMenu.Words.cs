using Homeward.Engine.Ui;
using Homeward.OnlinePlay;
using Homeward.Sound;

namespace Homeward.Menus;

/// <summary>The Online panel's switch for the quick words: on, a match shows the others' and F1 to F8 say them; off, neither.</summary>
public sealed partial class OnlineMenu
{
    public Label? quickWordsLabel;

    public void ToggleQuickWords()
    {
        SoundManagerScript.buttonAudioSource?.Play();
        Runtime.Settings.SetInt(QuickWords.SettingKey, QuickWords.On(Runtime.Settings) ? 0 : 1);
        ShowQuickWords();
    }

    private void ShowQuickWords()
    {
        if (quickWordsLabel == null) return;
        var text = Runtime.Texts.Format("online.quick_words_switch", ("state", Runtime.Texts[QuickWords.On(Runtime.Settings) ? "settings.on" : "settings.off"]));
        if (quickWordsLabel.Text != text) quickWordsLabel.Text = text;
    }
}
