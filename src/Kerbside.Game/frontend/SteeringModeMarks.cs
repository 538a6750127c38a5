using Kerbside.Engine;
using Kerbside.Game.Level;

namespace Kerbside.Game.FrontEnd;

/// <summary>
/// Marks the steering mode the level will use, from the steering flags the settings buttons set (each choice
/// lowers the other two; a flag set by hand elsewhere is read as the level reads it: buttons over tilt over the
/// wheel); with none raised no mode is marked.
/// </summary>
public sealed class SteeringModeMarks : Component
{
    /// <summary>Marks of the wheel, tilt and buttons modes.</summary>
    public SceneObject?[] Marks = new SceneObject?[3];

    protected override void OnLateFrame()
    {
        int chosen = G_manager.isButtons ? 2 : G_manager.isTilt ? 1 : G_manager.isSteering ? 0 : -1;
        for (int i = 0; i < Marks.Length; i++) Marks[i]?.SetActive(i == chosen);
    }
}
