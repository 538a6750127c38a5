using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Common;

namespace Kerbside.Game.FrontEnd;

/// <summary>
/// What the level cards say beyond their lock icons, each time the level selection is shown: the levels completed
/// so far (1 … "LockLevel", as levels open one after the other) carry a lit star and "COMPLETED"; the others a
/// dim star.
/// </summary>
public sealed class LevelCards : Component
{
    /// <summary>Each card's star and its "COMPLETED" caption, level 1 first.</summary>
    public UiImage[] Stars = Array.Empty<UiImage>();
    public SceneObject[] Completed = Array.Empty<SceneObject>();

    public Rgba Lit = Rgba.White;
    public Rgba Dim = new(1, 1, 1, 0.25f);

    protected override void OnSwitchOn() => Show();

    internal void Show()
    {
        int done = Store.GetInt(PrefKeys.LockLevel);
        for (int i = 0; i < Stars.Length; i++) Stars[i].Color = i < done ? Lit : Dim;
        for (int i = 0; i < Completed.Length; i++) Completed[i].SetActive(i < done);
    }
}
