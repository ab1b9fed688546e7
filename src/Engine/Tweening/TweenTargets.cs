namespace WaypointRush.Engine.Tweening;

/// <summary>Something with a fill amount (0 to 1) that a fill tween can drive, such as a filled image.</summary>
public interface IFillTarget
{
    float FillAmount { get; set; }
}

/// <summary>Something with an opacity (0 to 1) that a fade tween can drive, such as an image or a text.</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}
