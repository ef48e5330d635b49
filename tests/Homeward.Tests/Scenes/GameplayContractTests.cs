/*
 * Holds the Gameplay scene's data to what the scripts take for granted: bound references, the
 * shape of the four paths, and the parts each token carries. Names and tags matter because the
 * scripts recognise squares by them, and click operations are bound by name, so a slip in the data
 * would not stop the build. A MatchDriver for four players loads the scene and hands out paths,
 * tokens, borders and buttons by colour or number. xUnit makes a new instance of the class for
 * each test, so every test has its own scene.
 */
using System.Collections;
using System.Reflection;
using Homeward.Engine.Contacts;
using Homeward.Engine.Scenes;
using Homeward.Engine.Ui;
using Homeward.Match;
using Homeward.Tests.Support;

namespace Homeward.Tests.Scenes;

/// <summary>What the match's scripts expect of the Gameplay scene data.</summary>
[Collection(GameCollection.Name)]
public sealed class GameplayContractTests : IDisposable
{
    private readonly MatchDriver match = new(4);

    public void Dispose() => match.Dispose();

    /// <summary>
    /// In the order of Colours.All, which the Zip below needs to pair each path with its own
    /// colour.
    /// </summary>
    private IEnumerable<List<SceneObject>> Paths => Colours.All.Select(match.Path);

    [Fact]
    public void Every_reference_of_the_match_controller_is_bound()
    {
        // Reads the public properties and fields by reflection, so a reference added to GameScript
        // is covered without touching this test. A list counts as unbound when it is null or
        // empty, and the names that remain are shown on failure.
        var unbound = typeof(GameScript).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => typeof(Component).IsAssignableFrom(p.PropertyType) || p.PropertyType == typeof(SceneObject) || p.PropertyType == typeof(List<SceneObject>))
            .Select(p => (p.Name, Value: p.GetValue(match.Game)))
            .Concat(typeof(GameScript).GetFields(BindingFlags.Public | BindingFlags.Instance)
                .Where(f => typeof(Component).IsAssignableFrom(f.FieldType) || f.FieldType == typeof(SceneObject))
                .Select(f => (f.Name, Value: f.GetValue(match.Game))))
            .Where(x => x.Value is null || x.Value is IList { Count: 0 })
            .Select(x => x.Name);
        Assert.Empty(unbound);
        Assert.True(match.Game.True);
        Assert.Same(match.Host.Scene.Objects[0], match.Game.Owner);   // first, so it hides unused tokens before they start
    }

    [Fact]
    public void Each_path_is_a_full_lap_then_its_home_column_ending_on_its_house()
    {
        foreach (var (colour, path) in Colours.All.Zip(Paths))
        {
            // 57 blocks are 51 squares of the loop (indexes 0 to 50), 5 of the home column (51 to
            // 55) and the house (56).
            Assert.Equal(57, path.Count);
            Assert.Equal(GameScript.Star, path[0].Name);
            Assert.All(path, b => Assert.Equal(TokenContactScript.BlockTag, b.Tag));
            Assert.All(path, b => Assert.NotNull(b.GetComponent<ContactArea>()));
            Assert.All(path.Take(51), b => Assert.DoesNotContain(TokenContactScript.SafeHouse, b.Name));
            Assert.All(path.Skip(51).Take(5), b => Assert.Contains(TokenContactScript.SafeHouse, b.Name));
            Assert.Equal(57, path.Distinct().Count());
        }
        var loop = Paths.SelectMany(p => p.Take(51)).Distinct().ToList();
        // The loop has 52 squares and each colour walks 51 of them before turning into its home
        // column. The four paths name 204 squares in all, which come down to 52 once shared ones
        // are counted once.
        Assert.Equal(52, loop.Count);                                  // shared squares are one block
        var homes = Paths.SelectMany(p => p.Skip(51)).ToList();
        // Four colours with five column squares and a house each make 24, none shared, and their
        // names are distinct as well.
        Assert.Equal(24, homes.Distinct().Count());                    // home columns and houses are each colour's own
        Assert.Equal(24, homes.Select(b => b.Name).Distinct().Count());
        Assert.Equal(8, loop.Count(b => b.Name == GameScript.Star));
        var others = loop.Where(b => b.Name != GameScript.Star).Select(b => b.Name).ToList();
        // The eight stars share one name and are left out; the other 44 squares need names of
        // their own, or tokens on different squares would seem to stand together.
        Assert.Equal(others.Count, others.Distinct().Count());         // equal names mean the same square
        Assert.DoesNotContain(loop.Concat(homes), b => b.Name == TokenContactScript.NoBlock);
        // Each colour starts a quarter lap after the one before it in the four-player order.
        Assert.Equal(match.Game.redMovementBlocks[13], match.Game.blueMovementBlocks[0]);
        Assert.Equal(match.Game.blueMovementBlocks[13], match.Game.greenMovementBlocks[0]);
        Assert.Equal(match.Game.greenMovementBlocks[13], match.Game.yellowMovementBlocks[0]);
    }

    [Fact]
    public void Tokens_carry_their_contact_script_area_border_and_button()
    {
        for (var t = 0; t < 16; t++)
        {
            var token = match.Token(t);
            // The script's class name is the token's name with its first letter in upper case and
            // _Script added, so renaming either side breaks the pairing.
            Assert.Equal(char.ToUpperInvariant(MatchDriver.TokenName(t)[0]) + MatchDriver.TokenName(t)[1..] + "_Script", token.GetComponent<TokenContactScript>()!.GetType().Name);
            Assert.NotNull(token.GetComponent<ContactArea>());
            Assert.Same(token, match.Border(t).Parent);                  // shown in the hierarchy whenever set visible
            Assert.Same(token, match.Button(t).Owner.Parent);
            // Exactly one operation per button: a second binding would act twice on one click, and
            // none would leave the token dead.
            var binding = Assert.IsType<OperationBinding>(Assert.Single(match.Button(t).OnClick));
            Assert.Equal(MatchDriver.TokenName(t) + "_UI", binding.Operation);
        }
        var dice = Assert.IsType<OperationBinding>(Assert.Single(match.Game.DiceRollButton.OnClick));
        Assert.Equal(nameof(GameScript.DiceRoll), dice.Operation);
    }

    [Fact]
    public void Nothing_but_blocks_and_tokens_has_a_contact_area()
    {
        var blocks = Paths.SelectMany(p => p).ToHashSet();
        var tokens = Enumerable.Range(0, 16).Select(match.Token).ToHashSet();
        // Contact areas are what tokens meet as they move, so one on any other object could be
        // taken for a square or a token. The names of such objects are listed on failure.
        var strays = match.Host.Scene.Objects.Where(o => o.GetComponent<ContactArea>() != null && !blocks.Contains(o) && !tokens.Contains(o));
        Assert.Empty(strays.Select(o => o.Name));
    }
}
