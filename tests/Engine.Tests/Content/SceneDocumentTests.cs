/*
 * Feeds short JSON scenes to SceneDocument and checks the object trees, field values and
 * references that come out, or the SceneFileException that names the file, the field and the
 * problem. Parse reads the text, and Build can then be called repeatedly, each time making new
 * objects with the help of a ContentTypes, which lists the component classes and named assets a
 * file may use. Types() allows Holder alone, and Holder has fields of the kinds the reader must
 * fill. ReadRecord reads a plain object without a scene around it.
 */
using System.Numerics;
using WaypointRush.Engine.Content;

namespace WaypointRush.Engine.Tests.Content;

public sealed class SceneDocumentTests
{
    /// <summary>
    /// The names in this order appear in the message for a bad value, so changing them breaks that
    /// case.
    /// </summary>
    public enum Mood { Calm, Angry }

    public sealed class Palette
    {
        public string Name = "";
        public float Weight;
    }

    /// <summary>
    /// A target for the reader: keys in the JSON match these member names exactly, private fields
    /// and properties included. Renaming a member breaks the samples below.
    /// </summary>
    public sealed class Holder : Component
    {
        public int Count;
        /// <summary>
        /// Set through the key "_speed" although it is private; Speed only lets the tests read it
        /// back.
        /// </summary>
        private float _speed = 3f;
        public float Speed => _speed;
        public string Label = "";
        public Mood Mood;
        public Vector3 Offset;
        public Holder? Friend;
        public SceneObject? Target;
        public Holder[] Team = Array.Empty<Holder>();
        public List<Palette> Palettes = new();
        public int[] Numbers = Array.Empty<int>();
        public Template? Spawn;
        /// <summary>
        /// Typed as object, so an asset of any class can be assigned.
        /// </summary>
        public object? Config;

        private int _picky = 1;
        /// <summary>
        /// Refuses zero and less by throwing, to show that an exception from a setter comes out as
        /// a scene file error.
        /// </summary>
        public int Picky
        {
            get => _picky;
            set => _picky = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "must be positive");
        }
    }

    private static ContentTypes Types() => new ContentTypes().AddComponent<Holder>();

    private const string Sample = """
    {
      "objects": [
        { "name": "Root", "tag": "Player", "position": [1, 2, 3], "rotation": [0, 90, 0],
          "components": [ { "type": "Holder", "Count": 4, "_speed": 7.5, "Label": "@@home", "Mood": "Angry",
                            "Offset": [0, 1, -2], "Friend": "@./Kid", "Target": "@/Other", "Team": ["@./Kid", "@/Other#Holder"],
                            "Palettes": [ { "Name": "red", "Weight": 0.5 } ], "Numbers": [1, 2, 3] } ],
          "children": [ { "name": "Kid", "active": false, "components": [ { "type": "Holder", "Friend": "@..", "enabled": false } ] } ] },
        { "name": "Other", "components": [ { "type": "Holder" } ] }
      ]
    }
    """;

    [Fact]
    public void BuildsObjectsFieldsAndReferences()
    {
        var roots = SceneDocument.Parse(Sample, "Scenes/sample.json").Build(Types());
        var root = roots[0];
        var kid = root.Children[0];
        var h = root.GetComponent<Holder>()!;

        Assert.Equal(("Root", "Player"), (root.Name, root.Tag));
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        // A yaw of 90 degrees turns forward onto right.
        Assert.True(Vector3.Distance(MathUtil.Right, Vector3.Transform(MathUtil.Forward, root.Transform.LocalRotation)) < 1e-4f);
        Assert.Equal((4, 7.5f, "@home", Mood.Angry), (h.Count, h.Speed, h.Label, h.Mood));
        Assert.Equal(new Vector3(0, 1, -2), h.Offset);
        // The field's type decides what a path yields: the Holder on the object here, the object
        // itself for Target.
        Assert.Same(kid.GetComponent<Holder>(), h.Friend);
        Assert.Same(roots[1], h.Target);
        // The first entry has no "#Holder" and the second does, and both give a component.
        Assert.Equal(new[] { kid.GetComponent<Holder>(), roots[1].GetComponent<Holder>() }, h.Team);
        Assert.Equal("red", Assert.Single(h.Palettes).Name);
        Assert.Equal(new[] { 1, 2, 3 }, h.Numbers);
        Assert.False(kid.ActiveSelf);
        Assert.False(kid.GetComponent<Holder>()!.Enabled);
        Assert.Same(h, kid.GetComponent<Holder>()!.Friend);
    }

    [Fact]
    public void EveryBuildIsAnIndependentCopy()
    {
        var doc = SceneDocument.Parse(Sample, "sample.json");
        var a = doc.Build(Types())[0];
        var b = doc.Build(Types())[0];
        // References must stay inside their own copy; one that led into the other build would tie
        // the two trees together.
        Assert.Same(a.Children[0], a.GetComponent<Holder>()!.Friend!.SceneObject);
        Assert.Same(b.Children[0], b.GetComponent<Holder>()!.Friend!.SceneObject);
        Assert.NotSame(a.Children[0], b.Children[0]);
    }

    [Fact]
    public void AssetsAndTemplatesResolveByName()
    {
        var config = new Palette { Name = "cfg" };
        // The template makes an object named "Pickup"; the scene entry then overrides the name and
        // adds a Holder to it.
        var template = new Template("Pickup", () => new SceneObject("Pickup"));
        var types = Types().AddAsset("Config", config).AddAsset("Pickup", template);
        var json = """{ "objects": [ { "template": "Pickup", "name": "P1", "components": [ { "type": "Holder", "Config": "@asset:Config", "Spawn": "@asset:Pickup" } ] } ] }""";
        var obj = SceneDocument.Parse(json, "t.json").BuildSingle(types);
        Assert.Equal("P1", obj.Name);
        // The asset is handed over as the same instance, so objects that name it share it.
        Assert.Same(config, obj.GetComponent<Holder>()!.Config);
        // The field receives the template itself, not an object made from it.
        Assert.Same(template, obj.GetComponent<Holder>()!.Spawn);
    }

    /// <summary>
    /// Each row gives the JSON, the path expected in the error, with list positions counted from 0,
    /// and part of the message. The whole-number rows sit one step past the int range: 2147483648
    /// is int.MaxValue + 1 and -2147483649 is int.MinValue - 1, while 1e30 is refused as not being
    /// a whole number at all. The float rows pass the largest float, about 3.4e38. In vectors and
    /// lists the path goes down to the element, as in Offset[1], but a vector of the wrong length
    /// is reported on the field itself.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Missing" } ] } ] }""", "objects[0].components[0].type", "unknown component type 'Missing'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "Nope": 1 } ] } ] }""", "objects[0].components[0].Nope", "no field")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "Count": "many" } ] } ] }""", "objects[0].components[0].Count", "expected a whole number")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "Count": 1.5 } ] } ] }""", "objects[0].components[0].Count", "expected a whole number")]
    // Numbers past their field's type: once an unhandled overflow, now a refusal naming the field.
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "Count": 2147483648 } ] } ] }""", "objects[0].components[0].Count", "outside the range of a whole number")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "Numbers": [1, -2147483649] } ] } ] }""", "objects[0].components[0].Numbers[1]", "outside the range of a whole number")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "Count": 1e30 } ] } ] }""", "objects[0].components[0].Count", "expected a whole number, found 1e30")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "_speed": 1e39 } ] } ] }""", "objects[0].components[0]._speed", "too large for a 32-bit float")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "Offset": [0, 3.5e38, 0] } ] } ] }""", "objects[0].components[0].Offset[1]", "too large for a 32-bit float")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "Palettes": [ { "Weight": -1e300 } ] } ] } ] }""", "objects[0].components[0].Palettes[0].Weight", "too large for a 32-bit float")]
    [InlineData("""{ "objects": [ { "name": "A", "layer": 2147483648 } ] }""", "objects[0].layer", "outside the range of a whole number")]
    [InlineData("""{ "objects": [ { "name": "A", "scale": 1e39 } ] }""", "objects[0].scale", "too large for a 32-bit float")]
    // A property that refuses its value names the field, not a stack.
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "Picky": -1 } ] } ] }""", "objects[0].components[0].Picky", "must be positive")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "Mood": "Sleepy" } ] } ] }""", "objects[0].components[0].Mood", "not one of Calm, Angry")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "Offset": [1, 2] } ] } ] }""", "objects[0].components[0].Offset", "array of 3 numbers")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "Friend": "@/Ghost" } ] } ] }""", "objects[0].components[0].Friend", "no object at '/Ghost'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "Config": "@asset:Nope" } ] } ] }""", "objects[0].components[0].Config", "no asset named 'Nope'")]
    [InlineData("""{ "objects": [ { "name": "A", "children": [ { "components": [] } ] } ] }""", "objects[0].children[0].name", "missing")]
    [InlineData("""{ "objects": [ { "name": "A", "colour": 1 } ] }""", "objects[0].colour", "unknown key")]
    [InlineData("""{ "things": [] }""", "objects", "missing")]
    public void BrokenFilesNameTheFileAndTheField(string json, string field, string problem)
    {
        // Parse and Build run inside the same lambda, so a row holds whichever of the two finds
        // the problem.
        var e = Assert.Throws<SceneFileException>(() => SceneDocument.Parse(json, "Scenes/broken.json").Build(Types()));
        Assert.Equal("Scenes/broken.json", e.File);
        Assert.Equal(field, e.FieldPath);
        Assert.Contains(problem, e.Message);
        // The message opens with the file and then the field, so it is useful on its own in a log.
        Assert.StartsWith("Scenes/broken.json: " + field, e.Message);
    }

    [Fact]
    public void RecordsReadTheirFieldsAndNameBadOnes()
    {
        // The record is the whole text, so paths start at the field name, without "objects[0]".
        // The whole number 2 is accepted for a float.
        var p = SceneDocument.ReadRecord<Palette>("""{ "Name": "blue", "Weight": 2 }""", "p.json", Types());
        Assert.Equal(("blue", 2f), (p.Name, p.Weight));
        var e = Assert.Throws<SceneFileException>(() => SceneDocument.ReadRecord<Palette>("""{ "Weight": true }""", "p.json", Types()));
        Assert.Equal("p.json: Weight: expected a number, found a boolean", e.Message);
    }

    [Fact]
    public void BadJsonReportsTheLine()
    {
        // The value missing after "name" is on the third line, and lines are counted from 1.
        var e = Assert.Throws<SceneFileException>(() => SceneDocument.Parse("{\n \"objects\": [\n  { \"name\": }\n ]\n}", "x.json"));
        Assert.Contains("line 3", e.Message);
    }

    [Fact]
    public void OnlyAllowedComponentClassesCanBeNamed()
    {
        // The world type exists and is public, but a file may only name what the game allowed.
        var json = """{ "objects": [ { "name": "A", "components": [ { "type": "Camera" } ] } ] }""";
        Assert.Throws<SceneFileException>(() => SceneDocument.Parse(json, "x.json").Build(Types()));
    }
}
