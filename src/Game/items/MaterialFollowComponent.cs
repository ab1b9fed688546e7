using WaypointRush.Engine;
using WaypointRush.Engine.Rendering;

/// <summary>
/// Makes several renderers wear whatever material one renderer wears. A blocky character's body is several
/// blocks but one surface: a colour scheme goes on the body renderer and the other body blocks follow it.
/// </summary>
public class MaterialFollowComponent : Component
{
    private MeshRenderer? _source;
    private MeshRenderer[] _followers = [];

    public MeshRenderer? Source
    {
        get => _source;
        internal set => _source = value;
    }

    public IReadOnlyList<MeshRenderer> Followers => _followers;

    internal void SetFollowers(MeshRenderer[] followers) => _followers = followers;

    protected override void OnLateFrame()
    {
        if (_source is null) return;
        var material = _source.Material;
        var followers = _followers;
        for (int i = 0; i < followers.Length; i++)
            if (!ReferenceEquals(followers[i].Material, material)) followers[i].Material = material;
    }
}
