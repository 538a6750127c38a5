namespace Kerbside.Engine.Tests;

internal static class SkippedLayoutsChecked
{
    /// <summary>Every UI layout skipped because nothing changed is checked against a fresh one in these tests.</summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Switch() => Kerbside.Engine.UI.UiSystem.VerifySkippedLayouts = true;
}
