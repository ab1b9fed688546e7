using WaypointRush.Engine;
using WaypointRush.Engine.Rendering;

/// <summary>The renderers of a racer's character that take a colour scheme: the body and the boots.</summary>
public class ColorCharacterComponent : Component
{
    private MeshRenderer? _body;
    private MeshRenderer[] _boots = [];

    public MeshRenderer? Body
    {
        get => _body;
        internal set => _body = value;
    }

    public IReadOnlyList<MeshRenderer> Boots => _boots;

    internal void SetBoots(MeshRenderer[] boots) => _boots = boots;

    /// <summary>Puts the scheme's body material on the body renderer and its boots material on every boots renderer.</summary>
    public void UpdateColor(ColorCharacterData colorData)
    {
        if (_body is not null) _body.Material = colorData.Body;
        foreach (var boot in _boots)
            if (boot is not null) boot.Material = colorData.Boots;
    }
}
