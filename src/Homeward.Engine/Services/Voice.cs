namespace Homeward.Engine.Services;

/// <summary>
/// The system's speech, for players who follow the game by ear. Saying is fire and forget: a
/// voice that cannot keep up drops what has gone stale rather than fall behind, and one without
/// a speech service stays silent.
/// </summary>
public interface IVoice
{
    /// <summary>Speaks <paramref name="text"/> in <paramref name="language"/> (a catalogue code: "en", "pt-BR") when it can.</summary>
    void Say(string text, string language);
}

/// <summary>Says nothing (the default where no speech service is wired).</summary>
public sealed class SilentVoice : IVoice
{
    public void Say(string text, string language) { }
}

/// <summary>Keeps what it was asked to say instead of speaking (tests).</summary>
public sealed class RecordingVoice : IVoice
{
    private readonly List<(string Text, string Language)> said = new();

    /// <summary>Every text asked for, in order, with its language.</summary>
    public IReadOnlyList<(string Text, string Language)> Said => said;

    public void Say(string text, string language) => said.Add((text, language));
}
