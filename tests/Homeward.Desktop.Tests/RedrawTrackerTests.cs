/*
 * Checks how RedrawTracker chooses what to draw again after a change. Update returns true when the
 * whole picture must be drawn and leaves Regions empty; it returns false when only the areas in
 * Regions need it, which may be none. The tests work on a Board, a small scene whose constructor
 * takes the first whole frame, so that a test starts from a drawn picture. A test then changes
 * something, takes another frame and compares the marked regions with the areas the tracker
 * recorded. Those areas move on with each frame, so the old one has to be read before the next
 * frame is taken.
 */
using System.Numerics;
using System.Reflection;
using Homeward.Desktop;
using Homeward.Engine.Scenes;
using Homeward.Engine.Ui;

namespace Homeward.Desktop.Tests;

public sealed class RedrawTrackerTests
{
    private static readonly Letterbox box = Letterbox.Compute(Letterbox.CanvasWidth, Letterbox.CanvasHeight);

    /// <summary>
    /// Found by reflection, so a property with a public setter added to Visual or Label is tested
    /// without being listed here. If its type is new to Different, the case fails there until an
    /// arm is added.
    /// </summary>
    public static TheoryData<string, string> LookProperties()
    {
        var data = new TheoryData<string, string>();
        foreach (var type in new[] { typeof(Visual), typeof(Label) })
            foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
                if (property.SetMethod is { IsPublic: true }) data.Add(type.Name, property.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(LookProperties))]
    public void A_changed_property_of_a_visual_or_a_label_counts_and_has_its_area_drawn_again(string component, string name)
    {
        var board = new Board();
        object target = component == nameof(Visual) ? board.Visual : board.Label;
        var property = target.GetType().GetProperty(name)!;
        // Looked up by one name on both types, so Visual and Label must each keep a Version
        // property.
        var version = target.GetType().GetProperty(nameof(Visual.Version))!;
        var before = board.PieceArea;

        var counted = (int)version.GetValue(target)!;
        property.SetValue(target, Different(property.GetValue(target), property.PropertyType));
        Assert.True((int)version.GetValue(target)! > counted, $"{component}.{name} changed without a count");
        board.AssertOnlyPieceMarked(before);

        // The same value again is no change.
        counted = (int)version.GetValue(target)!;
        // Runs after the frame above has taken in the change, and writes back the value just read.
        // A setter that counted without comparing would fail here.
        property.SetValue(target, property.GetValue(target));
        Assert.Equal(counted, (int)version.GetValue(target)!);
    }

    /// <summary>
    /// None of these sets a property of the Visual or the Label, so the tracker has to notice them
    /// by other means than the setters tested above.
    /// </summary>
    private static readonly Dictionary<string, Action<Board>> otherChanges = new()
    {
        ["moved"] = b => b.Piece.Position = new Vector3(320, 300, 0),
        ["parent's display offset"] = b => b.Stack.DisplayOffset = new Vector2(0, 8),
        ["parent's display scale"] = b => b.Stack.DisplayScale = 0.6f,
        ["button no longer pressable, so the label dims"] = b => b.Button.Interactable = false,
        ["pointer comes over the button"] = b => b.Hovered = b.Button,
        ["pointer leaves the button"] = b =>
        {
            b.Hovered = b.Button;
            // The lit frame has to be taken in between. Without it the pointer would go from
            // nowhere to nowhere and there would be no change to find.
            b.Frame();
            b.Hovered = null;
        },
        ["hovered button's hit area grows"] = b =>
        {
            b.Hovered = b.Button;
            b.Frame();
            b.Button.Size = new Vector2(140, 60);
        },
        ["hidden"] = b => b.Piece.SetActive(false),
        ["parent hidden"] = b => b.Stack.SetActive(false),
    };

    /// <summary>
    /// Only the names go into the test cases; the test looks the action up again by its name.
    /// </summary>
    public static TheoryData<string> OtherChanges() => new(otherChanges.Keys);

    [Theory]
    [MemberData(nameof(OtherChanges))]
    public void A_change_of_what_an_object_takes_from_the_tree_or_the_pointer_has_its_area_drawn_again(string change)
    {
        var board = new Board();
        otherChanges[change](board);
        // Where it was drawn before the change, its hover light included once lit.
        var before = board.PieceArea;
        board.AssertOnlyPieceMarked(before);
        // Chosen by the word in the case's name, so a hiding case named without "hidden" would
        // miss this check.
        if (change.Contains("hidden")) Assert.True(board.PieceArea.IsEmpty);
    }

    [Fact]
    public void A_still_frame_marks_nothing_and_neither_does_a_change_to_a_hidden_object()
    {
        var board = new Board();
        // Only the clock has moved since the constructor's frame at time 0, and that alone must
        // mark nothing.
        Assert.False(board.Frame(time: 3));
        Assert.True(board.Tracker.Regions.IsEmpty);

        board.Label.Text = board.Label.Text;
        board.Piece.Position = board.Piece.Position;
        Assert.False(board.Frame(time: 4));
        Assert.True(board.Tracker.Regions.IsEmpty);

        board.Piece.SetActive(false);
        // Takes in the hiding itself, which does mark the old area, so that the next frame shows
        // only what the changes to the hidden piece do.
        board.Frame();
        board.Visual.Color = Rgba.Black;
        board.Label.Text = "hidden";
        Assert.False(board.Frame());
        Assert.True(board.Tracker.Regions.IsEmpty);
    }

    [Fact]
    public void On_the_portrait_canvas_a_change_below_the_landscape_canvas_is_drawn_again()
    {
        // The box is set after the constructor has drawn its frame on the landscape canvas, so the
        // next frame is a whole one and must be taken before the move is tested.
        var board = new Board { Box = Letterbox.For(800, 1200, portrait: true) };
        Assert.True(board.Frame());
        board.Stack.Position = new Vector3(300, 1000, 0);
        board.AssertOnlyPieceMarked(board.PieceArea);
        Assert.True(board.PieceArea.Top > Letterbox.CanvasHeight);
    }

    [Fact]
    public void A_visual_rolling_in_is_drawn_again_every_frame_and_once_more_when_it_has_settled()
    {
        var board = new Board();
        board.Visual.RollIn = true;
        board.Frame();
        // Shown again within one frame: nothing but the clock tells that it rolls in.
        board.Piece.SetActive(false);
        board.Piece.SetActive(true);
        // The last time lies 0.05 s past the end of the roll and must still be marked, or the last
        // rolling picture would stay on the screen. By time 1 the piece is at rest and nothing is
        // marked.
        foreach (var time in new[] { 0.1, 0.3, Effects.RollInSeconds + 0.05 }) board.AssertOnlyPieceMarked(board.PieceArea, time);
        Assert.False(board.Frame(time: 1));
        Assert.True(board.Tracker.Regions.IsEmpty);
    }

    private static readonly Dictionary<string, Action<Board>> wholeFrames = new()
    {
        ["another scene"] = b => b.Shown = new Board().Scene,
        ["no scene"] = b => b.Shown = null,
        ["an object added"] = b => b.Scene.AddRoot(new SceneObject("late")),
        ["the window resized"] = b => b.Box = Letterbox.Compute(960, 540),
        ["the canvas turned portrait"] = b => b.Box = Letterbox.For(800, 1200, portrait: true),
        ["the picture invalidated"] = b => b.Tracker.Invalidate(),
        ["the periodic refresh"] = b =>
        {
            // Counts from the constructor's whole frame. The test has taken frame 1 since then,
            // and this loop takes frames 2 to RefreshFrames - 1, all partial. The test's next
            // frame is number RefreshFrames and must be whole.
            for (var i = 2; i < RedrawTracker.RefreshFrames; i++) Assert.False(b.Frame());
        },
    };

    public static TheoryData<string> WholeFrames() => new(wholeFrames.Keys);

    [Theory]
    [MemberData(nameof(WholeFrames))]
    public void Some_frames_are_drawn_whole_and_the_next_one_only_where_it_changed(string cause)
    {
        var board = new Board();
        Assert.False(board.Frame());
        wholeFrames[cause](board);
        Assert.True(board.Frame());
        Assert.True(board.Tracker.Regions.IsEmpty);
        // Without a scene there is nothing to keep track of: every such frame is drawn whole.
        Assert.Equal(board.Shown == null, board.Frame());
    }

    [Fact]
    public void Points_are_kept_apart_from_the_array_they_were_set_from()
    {
        var visual = new Visual();
        var corners = new[] { new Vector2(0, -20), new Vector2(20, 20), new Vector2(-20, 20) };
        visual.Points = corners;
        corners[0] = new Vector2(99, 99);
        Assert.Equal(new Vector2(0, -20), visual.Points[0]);
        // Points must not hand out a plain array, which would accept this write through IList.
        Assert.Throws<NotSupportedException>(() => ((IList<Vector2>)visual.Points)[0] = new Vector2(99, 99));
    }

    /// <summary>
    /// Gives a value sure to differ from the present one: 0xff in R turns to 0, and "7" becomes
    /// "78". A Rgba? that holds a colour is boxed as Rgba and takes that arm, so only an unset one
    /// reaches the null arm. An unset value of another type throws.
    /// </summary>
    private static object? Different(object? value, Type type) => value switch
    {
        bool b => !b,
        int i => i + 1,
        float f => f + 5,
        string s => s + "8",
        Vector2 v => v + new Vector2(5, 3),
        Rgba c => c with { R = (byte)(c.R ^ 0xff) },
        Enum e => Enum.GetValues(type).Cast<object>().First(x => !x.Equals(e)),
        IReadOnlyList<Vector2> p => p.Append(new Vector2(20, 30)).ToArray(),
        null when type == typeof(Rgba?) => Rgba.Black,
        _ => throw new InvalidOperationException($"No different value of {type} to set: teach {nameof(Different)} one."),
    };

    /// <summary>Measures a label as a box that grows with its text and size, as the painter's does.</summary>
    private sealed class BoxMeasure : ITextMeasure
    {
        /// <summary>
        /// Needs no font. "7" at size 40 gives a box vector of (10, 20) and "78" gives (20, 20), so
        /// changes of text and of size both show in the area.
        /// </summary>
        public Area Bounds(Label label, Vector2 at, PaintContext paint) =>
            Area.Around(at, new Vector2(label.Text.Length * label.FontSize / 4, label.FontSize / 2));

        public Vector2 DrawnSize(Visual visual, PaintContext paint) => visual.Size;

        public Vector2 DrawnShift(Visual visual, PaintContext paint) => Vector2.Zero;
    }

    /// <summary>A labelled button piece on a stack, and a bystander far from it that never changes.</summary>
    private sealed class Board
    {
        /// <summary>
        /// Properties set in an object initializer, such as Box, come after this constructor and so
        /// after its first frame.
        /// </summary>
        public Board()
        {
            Stack = new SceneObject("stack") { Position = new Vector3(300, 300, 0) };
            Piece = new SceneObject("piece");
            Stack.AddChild(Piece);
            Visual = Piece.AddComponent<Visual>();
            (Visual.Shape, Visual.Size) = (Shape.Rect, new Vector2(60, 60));
            Label = Piece.AddComponent<Label>();
            Label.Text = "7";
            Button = Piece.AddComponent<Button>();
            // Far enough away that no region marked for the piece should reach it; a case that
            // moves or enlarges the piece must keep it so.
            Bystander = new SceneObject("bystander") { Position = new Vector3(1000, 500, 0) };
            var far = Bystander.AddComponent<Visual>();
            (far.Shape, far.Radius) = (Shape.Circle, 30);
            Scene.AddRoot(Stack);
            Scene.AddRoot(Bystander);
            Shown = Scene;
            Assert.True(Frame());
        }

        public Scene Scene { get; } = new("board");
        public SceneObject Stack { get; }
        public SceneObject Piece { get; }
        public SceneObject Bystander { get; }
        public Visual Visual { get; }
        public Label Label { get; }
        public Button Button { get; }
        public Button? Hovered { get; set; }
        public Scene? Shown { get; set; }
        public Letterbox Box { get; set; } = box;
        public RedrawTracker Tracker { get; } = new(new BoxMeasure());

        /// <summary>
        /// The area as of the last frame taken: a change to the piece does not show here until
        /// Frame has run.
        /// </summary>
        public Area PieceArea => Tracker.DrawnAreas[Index(Piece)];

        public bool Frame(double time = 0) => Tracker.Update(Shown, Hovered, time, Box);

        /// <summary>Takes a frame and checks that it draws again where the piece was and is, and nothing of the bystander.</summary>
        public void AssertOnlyPieceMarked(Area was, double time = 0)
        {
            Assert.False(Frame(time));
            var regions = Tracker.Regions.ToArray();
            Assert.Contains(regions, r => Covers(r, was));
            // A hidden piece has an empty area, so then only the place it left must be marked.
            if (!PieceArea.IsEmpty) Assert.Contains(regions, r => Covers(r, PieceArea));
            Assert.DoesNotContain(regions, r => r.Overlaps(Tracker.DrawnAreas[Index(Bystander)]));
        }

        /// <summary>
        /// One region must hold the whole area; two that cover it between them do not count.
        /// </summary>
        private static bool Covers(Area outer, Area inner) =>
            outer.Left <= inner.Left && outer.Top <= inner.Top && outer.Right >= inner.Right && outer.Bottom >= inner.Bottom;

        /// <summary>
        /// DrawnAreas is read by an object's place in Scene.Objects, searched for at each call
        /// because that place may shift when objects are added.
        /// </summary>
        private int Index(SceneObject o)
        {
            for (var i = 0; i < Scene.Objects.Count; i++)
                if (Scene.Objects[i] == o) return i;
            throw new InvalidOperationException($"'{o}' is not on the board.");
        }
    }
}
