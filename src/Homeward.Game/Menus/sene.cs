using System.Collections;
using Homeward.Engine.Scripting;
using Homeward.Engine.Timing;

namespace Homeward.Menus;

/// <summary>The splash: holds for one second, then opens the scene at build index 1, the main menu.</summary>
#pragma warning disable CS8981 // the splash controller keeps its established name
public sealed class sene : Behaviour
#pragma warning restore CS8981
{
    protected override void Start() => StartRoutine(newsene());

    private IEnumerator newsene()
    {
        yield return new WaitForSeconds(1.0f);
        Runtime.LoadScene(1);
    }
}
