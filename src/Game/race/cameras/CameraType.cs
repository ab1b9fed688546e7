/// <summary>The player's two kinds of virtual camera: the normal chase view and the wider sprint view.</summary>
public enum CameraType
{
    Base = 0,
    Speed = 1,
}
