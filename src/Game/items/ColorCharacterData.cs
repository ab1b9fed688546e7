using WaypointRush.Engine.Rendering;

/// <summary>One colour scheme of the palette: the body material and the boots material.</summary>
[Serializable]
public class ColorCharacterData
{
    private Material _body = new();
    private Material _boots = new();

    public ColorCharacterData() { }

    public ColorCharacterData(Material body, Material boots)
    {
        _body = body;
        _boots = boots;
    }

    public Material Body => _body;
    public Material Boots => _boots;
}
