using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.UI;
using Kerbside.Game.Common;
using Kerbside.Game.Level;

namespace Kerbside.Game.Passengers;

/// <summary>
/// One of the two marker volumes of a bus stop ("Cube1" and "Cube2" under the stop's "ParkingObj" object).
/// The bus is parked when its "ParkingCollider" is inside both markers at once: the parking image then shows and
/// fills with every stay report of either marker; when it is full the "Cube1" marker performs the arrival.
/// </summary>
public sealed class Car_Parking : Component, IVolumeListener
{
    /// <summary>Fill added per stay report, multiplied by the time scale.</summary>
    public const float FillPerReport = 0.005f;

    /// <summary>The marker component created last (a stop switched on later creates its markers then).</summary>
    public static Car_Parking? instance
    {
        get => GameRun.Current.Level.parking;
        set => GameRun.Current.Level.parking = value;
    }

    /// <summary>First child of the current stop; set at start.</summary>
    public SceneObject? Cube1;

    /// <summary>Second child of the current stop; set at start.</summary>
    public SceneObject? Cube2;

    /// <summary>The image of the object named "ParkingImage"; set at start.</summary>
    public UiImage? parkingIcon;

    /// <summary>On "Cube1": a parking collider is inside this marker.</summary>
    public bool col1;

    /// <summary>On "Cube2": a parking collider is inside this marker.</summary>
    public bool col2;

    private bool oneTime;

    /// <summary>This marker already performed the arrival.</summary>
    public bool HasArrived => oneTime;

    protected override void OnCreate() => GameRun.Of(Runtime).LevelOf(Scene).parking = this;

    protected override void OnStart()
    {
        var stop = FindWithTag(Tags.ParkingObj)!;
        Cube1 = stop.Child(0);
        Cube2 = stop.Child(1);
        parkingIcon = Find(Tags.ParkingImage)!.Get<UiImage>();
    }

    private bool BothMarkersHeld =>
        Cube1!.Get<Car_Parking>()!.col1 && Cube2!.Get<Car_Parking>()!.col2;

    public void OnVolumeEnter(Collider other)
    {
        Log.Line(Object.Name);
        if (other.Object.Tag == Tags.ParkingCollider)
        {
            if (Object.Name == Tags.Cube1) col1 = true;
            else if (Object.Name == Tags.Cube2) col2 = true;
        }
        if (BothMarkersHeld) parkingIcon!.Enabled = true;
    }

    public void OnVolumeLeave(Collider other)
    {
        if (other.Object.Tag == Tags.ParkingCollider)
        {
            if (Object.Name == Tags.Cube1) col1 = false;
            else if (Object.Name == Tags.Cube2) col2 = false;
        }
        if (!BothMarkersHeld)
        {
            parkingIcon!.Enabled = false;
            parkingIcon.FillAmount = 0f;
        }
    }

    public void OnVolumeStay(Collider other)
    {
        if (!BothMarkersHeld || !parkingIcon!.Enabled) return;
        if (parkingIcon.FillAmount < 1f)
        {
            parkingIcon.FillAmount += FillPerReport * Time.Scale;
            return;
        }
        if (Object.Name != Tags.Cube1 || oneTime) return;
        Arrive();
    }

    private void Arrive()
    {
        var gm = G_manager.Instance;
        var bus = G_manager.car!;

        bus.Get<RigidBody>()!.Constraints = RigidBodyConstraints.FreezeAll;

        var view = bus.FindInTree(Tags.CamPos1)!;
        gm.drive_cam!.SetPositionAndRotation(view.Position, view.Rotation);

        parkingIcon!.FillAmount = 0f;

        var door = bus.FindInTree(Tags.CharactorInstantiationPoint)!.Child(0);
        var template = gm.charactors[Random.Range(0, 4)];
        Spawn(template, door.Position, door.Rotation);

        gm.isAnimation = true;

        Destroy(FindWithTag(Tags.ParkingObj)!);

        oneTime = true;

        if (Object.Tag == Tags.Final)
        {
            Log.Line("complete");
            gm.Levelcomplete();
        }
    }
}
