namespace Kerbside.Game.Common;

/// <summary>Tags and object names that tie the scenes to the code; compared exactly.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string Inst_point = "Inst_point";
    public const string ParkingObj = "ParkingObj";
    public const string ParkingCollider = "ParkingCollider";
    public const string Final = "final";

    public const string Cube1 = "Cube1";
    public const string Cube2 = "Cube2";
    public const string CamPos1 = "camPos1";
    public const string CharactorInstantiationPoint = "CharactorInstantiationPoint";
    public const string ParkingImage = "ParkingImage";
}
