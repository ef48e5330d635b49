/*
 * Builds the splash scene's JSON text from nodes placed around the canvas centre's X at fixed
 * heights. A loop over the seats fills the token row and the bar row together, then SceneFile.Make
 * joins them with the other nodes and the portrait arrangement, and throws if a key repeats.
 */
using System.Numerics;

namespace Homeward.SceneGen;

/// <summary>The first scene: the name of the game for one second, then the menu.</summary>
internal static class SplashScene
{
    private const float TokensY = 216;
    private const float TitleY = 346;
    private const float BarY = 440;
    private const float TaglineY = 486;

    public static string Make()
    {
        var c = Parts.CanvasCentre;
        var tokens = new Node("Splash Tokens").Position(c.X, TokensY);
        var bar = new Node("Splash Bar").Position(c.X, BarY);
        foreach (var hue in Hue.Seats)
        {
            // Subtracting 1.5 centres seats 0 to 3: seat 0 gives -1.5, so its token sits 105 left
            // of centre and its bar 126 left.
            var step = hue.Seat - 1.5f;
            tokens.Add(new Node($"Splash {hue.Title} Token").Position(c.X + 70 * step, TokensY).Shows(Visual.Token(26, hue.Fill).Shadowed()));
            bar.Add(new Node($"Splash {hue.Title} Bar").Position(c.X + 84 * step, BarY).Shows(Visual.Rect(80, 6, hue.Fill, 1)));
        }
        return SceneFile.Make("Splash",
        [
            new Node("SplashController").Script("sene"),
            Parts.Background(),
            Parts.Glow("Splash Glow"),
            tokens,
            new Node("Splash Title").Position(c.X, TitleY).Says(new Text("HOMEWARD", 120, Palette.Cream).Bold()),
            bar,
            new Node("Splash Tagline").Position(c.X, TaglineY).Says(Text.Key("splash.four_colours_four_tokens", 24, Palette.TextMuted)),
            new Node("Splash Footer").Position(c.X, 684).Says(Text.Key("splash.a_board_game_for", 16, Palette.TextMuted)),
        ], Portrait.Splash()).Write();
    }
}
