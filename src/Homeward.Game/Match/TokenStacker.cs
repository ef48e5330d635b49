using System.Numerics;
using Homeward.Engine.Scenes;
using Homeward.Engine.Scripting;

namespace Homeward.Match;

/// <summary>
/// Keeps every token visible and clickable when several stand on one square: they are drawn
/// smaller and spread around the square's centre. Only the drawing and the hit areas move;
/// the tokens' world positions, which the rules read, stay on the square.
/// </summary>
public sealed class TokenStacker : Behaviour
{
    /// <summary>Tokens closer than this share a square (a path move ends within a hair of its last point).</summary>
    private const float SameSquare = 4f;
    private const float StackedScale = 0.62f;
    private const float CrowdScale = 0.45f;
    private const float CrowdRadius = 14f;

    private static readonly Vector2[][] spreads =
    [
        [],
        [Vector2.Zero],
        [new(-11, 0), new(11, 0)],
        [new(-11, -7), new(11, -7), new(0, 11)],
        [new(-11, -11), new(11, -11), new(-11, 11), new(11, 11)],
    ];

    public List<SceneObject> tokens = new();

    private readonly int[] group = new int[16];
    private readonly int[] members = new int[16];
    private int seenPositions = -1;
    private int seenVisibility = -1;

    // What the last spread was made of, token by token: the spread depends on nothing else.
    private readonly Vector3[] spreadAt = new Vector3[16];
    private readonly byte[] spreadState = new byte[16];
    private const byte Hidden = 0, Moving = 1, Still = 2;
    private bool spread;

    protected override void Update(double deltaTime)
    {
        var scene = Owner.Scene!;
        var movements = scene.Movements;
        var count = tokens.Count;
        // Nothing moved or showed since the last spread: the tokens stand as they were spread.
        if (scene.PositionVersion == seenPositions && scene.VisibilityVersion == seenVisibility) return;
        seenPositions = scene.PositionVersion;
        seenVisibility = scene.VisibilityVersion;
        // Most such frames change no token the spread takes in: a moving token's step (the
        // spread leaves it out), the marker following it, the die set between panels, a
        // highlight shown. The spread comes out the same unless a token was shown, hidden, set
        // off, stopped or set elsewhere.
        if (SameAsLastSpread(movements)) return;
        // The spread just noted each token's state and place: the pairs read those, rather than
        // walking every pair's parents and movements again.
        for (var i = 0; i < count; i++) group[i] = -1;
        for (var i = 0; i < count; i++)
        {
            if (group[i] >= 0) continue;
            group[i] = i;
            if (spreadState[i] != Still) continue;
            for (var j = i + 1; j < count; j++)
                if (group[j] < 0 && spreadState[j] == Still && Vector3.DistanceSquared(spreadAt[i], spreadAt[j]) < SameSquare * SameSquare)
                    group[j] = i;
        }
        for (var i = 0; i < count; i++)
        {
            if (group[i] != i) continue;
            var n = 0;
            for (var j = i; j < count; j++)
                if (group[j] == i) members[n++] = j;
            for (var k = 0; k < n; k++)
            {
                var token = tokens[members[k]];
                if (n <= 4)
                {
                    token.DisplayOffset = spreads[n][k];
                    token.DisplayScale = n == 1 ? 1f : StackedScale;
                }
                else
                {
                    // Crowded star squares: a ring of smaller tokens.
                    var angle = MathF.Tau * k / n - MathF.PI / 2;
                    token.DisplayOffset = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * CrowdRadius;
                    token.DisplayScale = CrowdScale;
                }
            }
        }
    }

    /// <summary>Whether every token is shown or hidden, moving or still, and (still and shown) where it was at the last spread; notes them for the next.</summary>
    private bool SameAsLastSpread(Homeward.Engine.Motion.Tweener movements)
    {
        var count = tokens.Count;
        var same = spread;
        for (var i = 0; i < count; i++)
        {
            var t = tokens[i];
            var state = !t.ActiveInHierarchy ? Hidden : movements.Count > 0 && movements.IsMoving(t) ? Moving : Still;
            var at = state == Still ? t.Position : default;
            if (state != spreadState[i] || at != spreadAt[i])
            {
                same = false;
                spreadState[i] = state;
                spreadAt[i] = at;
            }
        }
        spread = true;
        return same;
    }
}
