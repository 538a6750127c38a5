// Every test has a runtime of its own, and the game's run-wide state lives in it, so the tests run in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = false)]

namespace Kerbside.Game.Tests
{
    internal static class SkippedLayoutsChecked
    {
        /// <summary>Every UI layout skipped because nothing changed is checked against a fresh one in these tests.</summary>
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void Switch() => Kerbside.Engine.UI.UiSystem.VerifySkippedLayouts = true;
    }
}
