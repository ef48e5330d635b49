using System.Collections.Concurrent;
using Homeward.Engine.Scenes;
using Homeward.Engine.Ui;
using Homeward.Match;
using Homeward.Online;
using Homeward.Sound;

namespace Homeward.OnlinePlay;

// Playing again in the same room: once the match is over, the game-over card's Play again asks
// the room's server, not this table, for another match. The host's press opens the room's lobby
// again; everyone else who was at the table is then asked on their card whether they play again
// too, and their press says so. Either way the game goes to the room's lobby on the Online
// panel, where the next match starts as the first did. A watcher follows the room there by itself.
public sealed partial class OnlineMatch
{
    /// <summary>The card's note, which says so when the host plays again.</summary>
    public Label? againNote;

    /// <summary>The key cap beside Play again, shown with it.</summary>
    public SceneObject? againKey;

    /// <summary>The catalogue key of the card's note when the host plays again.</summary>
    public const string HostPlaysAgainKey = "online.host_plays_again";

    private readonly ConcurrentQueue<Action> againAnswers = new();
    // Which of the room's matches this scene plays: a view of a later one means the room plays again.
    private int playing;

    /// <summary>Which of the room's matches this scene plays (0 for a server that does not number them).</summary>
    public int Playing => playing;
    private bool asking;
    private bool handedOn;
    private bool askedToJoin;

    /// <summary>True once this game went on to the room's lobby for its next match.</summary>
    public bool HandedOn => handedOn;

    private void SetUpAgain()
    {
        playing = client!.Room?.Match ?? 0;
        Show(playAgain, false);
        // Online, the press asks the room; this table's own new match is not the room's to start.
        if (playAgain?.GetComponent<Button>() is not { } button) return;
        button.OnClick.Clear();
        button.OnClick.Add(new CallBinding(PlayAgain));
    }

    private void AgainFrame()
    {
        while (againAnswers.TryDequeue(out var next)) next();
        if (left || handedOn || client!.Room is not { } room) return;
        // Servers that do not number their matches cannot play again.
        var later = playing > 0 && room.Match > playing;
        if (watching)
        {
            if (later) ToLobby();
            return;
        }
        var askedNow = later && room.Phase == RoomPhase.Lobby && room.Confirming.Contains(colour);
        var offered = !asking && playing > 0 && (askedNow || !later && room.Phase == RoomPhase.Over && room.Host == colour);
        Show(playAgain, offered);
        Show(againKey, offered);
        if (askedNow && !askedToJoin && againNote != null)
        {
            askedToJoin = true;
            var host = room.Seats.FirstOrDefault(s => s.Colour == room.Host)?.Name;
            againNote.Text = Runtime.Texts.Format(HostPlaysAgainKey, ("name", string.IsNullOrEmpty(host) ? room.Host : host));
        }
    }

    private static void Show(SceneObject? o, bool shown)
    {
        if (o != null && o.ActiveSelf != shown) o.SetActive(shown);
    }

    /// <summary>The host: another match in this room. Anyone the host asked: they play it too.</summary>
    public void PlayAgain()
    {
        if (client is not { } c || left || watching || asking || handedOn) return;
        SoundManagerScript.buttonAudioSource?.Play();
        asking = true;
        Runtime.Log.Write($"Online: {colour} plays again in room {c.Code}.");
        _ = Task.Run(async () =>
        {
            try
            {
                var reply = await c.PlayAgainAsync().ConfigureAwait(false);
                againAnswers.Enqueue(() =>
                {
                    if (reply.Ok) ToLobby();
                    else AgainRefused(reply.Message);
                });
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                againAnswers.Enqueue(() => AgainRefused(e.Message));
            }
        });
    }

    private void AgainRefused(string why)
    {
        asking = false;
        Runtime.Log.Write($"Online: the room did not play again ({why}).");
        if (againNote != null) againNote.Text = Runtime.Texts["online.play_again_refused"];
    }

    /// <summary>On to the room's lobby on the Online panel, with this game's client: it is not let go, the panel takes it up.</summary>
    private void ToLobby()
    {
        if (handedOn || client is not { } c) return;
        handedOn = true;
        asking = false;
        LetGo(c);
        OnlineSession.Of(Runtime).Lobby = c;
        Runtime.LoadScene(GameScript.MenuScene);
    }
}
