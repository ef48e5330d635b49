using Homeward.Engine.Scenes;

namespace Homeward.Match.Computer;

/// <summary>
/// The rules model read from the scene: a board from the paths of its blocks, and a position from
/// the match as the controller holds it. The rules library knows no scene, so these live here.
/// </summary>
public static class SceneBoards
{
    extension(BoardGeometry)
    {
        /// <summary>
        /// The board described by the four paths of the scene, indexed by <see cref="Colour"/>. Two
        /// entries are one square when they are the same block, or blocks of the same name other than
        /// "Star" (the capture rule compares names, and every star block is named alike). Squares on
        /// more than one path are numbered first, walking the loop from red's first square; the rest
        /// follow colour by colour in path order, so the standard scene gives <see cref="BoardGeometry.Standard"/>.
        /// </summary>
        public static BoardGeometry FromPaths(IReadOnlyList<IReadOnlyList<SceneObject>> paths)
        {
            ArgumentNullException.ThrowIfNull(paths);
            if (paths.Count != 4) throw new ArgumentException("A board has one path for each of the four colours.", nameof(paths));

            // A key per square: the block itself for stars, else its name.
            static object Key(SceneObject block) => block.Name == GameScript.Star ? block : block.Name;

            var colours = new Dictionary<object, int>();   // key → bit set of the colours whose path holds it
            var next = new Dictionary<object, object>();   // shared square → the shared square after it
            for (var c = 0; c < 4; c++)
                foreach (var block in paths[c])
                    colours[Key(block)] = colours.GetValueOrDefault(Key(block)) | 1 << c;
            bool Shared(object key) => (colours[key] & colours[key] - 1) != 0;
            for (var c = 0; c < 4; c++)
                for (var i = 0; i + 1 < paths[c].Count; i++)
                {
                    object a = Key(paths[c][i]), b = Key(paths[c][i + 1]);
                    if (Shared(a) && Shared(b)) next.TryAdd(a, b);
                }

            var ids = new Dictionary<object, int>();
            var stars = new List<int>();
            void Number(object key, SceneObject block)
            {
                if (ids.ContainsKey(key)) return;
                if (block.Name == GameScript.Star) stars.Add(ids.Count);
                ids[key] = ids.Count;
            }
            var blocks = new Dictionary<object, SceneObject>();
            for (var c = 0; c < 4; c++)
                foreach (var block in paths[c]) blocks.TryAdd(Key(block), block);

            if (paths[0].Count > 0)
                for (object? key = Key(paths[0][0]); key != null && Shared(key) && !ids.ContainsKey(key); key = next.GetValueOrDefault(key))
                    Number(key, blocks[key]);
            for (var c = 0; c < 4; c++)
                foreach (var block in paths[c])
                    if (Shared(Key(block))) Number(Key(block), block);
            for (var c = 0; c < 4; c++)
                foreach (var block in paths[c]) Number(Key(block), block);

            var squares = new int[4][];
            for (var c = 0; c < 4; c++)
            {
                squares[c] = new int[paths[c].Count];
                for (var i = 0; i < paths[c].Count; i++) squares[c][i] = ids[Key(paths[c][i])];
            }
            return new BoardGeometry(squares, stars);
        }
    }

    extension(BoardSnapshot)
    {
        /// <summary>
        /// Reads the match as it stands; it changes nothing. Square ids come from the controller's
        /// four paths (<see cref="BoardGeometry.FromPaths"/>), the rules and the sixes in a row from
        /// the controller. A turn colour of "NONE" reads as over.
        /// </summary>
        public static BoardSnapshot FromGame(GameScript game, int players)
        {
            ArgumentNullException.ThrowIfNull(game);
            var geometry = BoardGeometry.FromPaths([game.Path(Colour.Red), game.Path(Colour.Green), game.Path(Colour.Blue), game.Path(Colour.Yellow)]);
            Span<int> counts = stackalloc int[16];
            for (var t = 0; t < 16; t++) counts[t] = game.Steps(t);
            var turn = Colours.Parse(game.playerTurn);
            var dice = game.selectDiceNumAnimation is >= 1 and <= 6 ? game.selectDiceNumAnimation : 0;
            return new BoardSnapshot(geometry, players, turn ?? Colour.Red, dice, counts, turn == null, game.Rules, game.SixesInRow);
        }
    }
}
