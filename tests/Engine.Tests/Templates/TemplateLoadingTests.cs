/*
 * Tests how JSON templates become object trees through Resources.Load. Each test writes its files,
 * loads one and checks either the finished tree or the logged error. Good templates cover the
 * kinds of field values, references by id, nested templates with overrides, and waking only in
 * copies placed in a scene. Bad ones must give null and an error that names the place, with
 * nothing half-built left in the scene or the cache. Sharing matters throughout: a loaded template
 * is cached and handed out as the same object, while nesting or instantiating it makes a copy.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Objects;
using Engine.Tests.Resources;

namespace Engine.Tests.Templates;

public class TemplateLoadingTests : AssetFolderTestBase
{
    /// <summary>
    /// Both references point at ids that appear later in the text: "arm" belongs to a component two
    /// levels down, and "root" comes after the components. They can therefore be resolved only once
    /// the whole tree has been read. An id may name an object or a component.
    /// </summary>
    private const string Enemy = @"{
      'name': 'Enemy',
      'components': [ { 'type': 'Part', 'id': 'torso', 'fields': { 'hp': 30, 'next': { 'ref': 'arm' }, 'owner': { 'ref': 'root' } } } ],
      'id': 'root',
      'children': [
        { 'name': 'Arm', 'children': [ { 'name': 'Hand', 'id': 'hand', 'components': [ { 'type': 'Part', 'id': 'arm', 'fields': { 'hp': 5 } } ] } ] }
      ]
    }";

    [Fact]
    public void Template_builds_tree_pose_components_and_every_kind_of_value()
    {
        // The single quotes keep these literals readable; Write turns them into double quotes, as
        // the text read back from this table shows.
        Write("Tables/T1.json", "{ 'levels': 3 }");
        Write("Enemies/Robot.json", Enemy);
        // Type names come in two forms here: Marker is unique and may be short, while Twin exists
        // in more than one namespace and needs its full name.
        Write("Levels/Stage01.json", @"{
          'name': 'Stage',
          'id': 'stage',
          'position': { 'x': 1, 'y': 2, 'z': 3 },
          'euler': [0, 90, 0],
          'scale': [2, 2, 2],
          'components': [
            { 'type': 'Engine.Tests.Templates.AllKinds', 'id': 'all', 'fields': {
              'count': 7, 'speed': 2, 'precise': 0.125, 'armed': true, 'label': 'ステージ', 'mood': 'Angry',
              'v2': [1, 2], 'v3': { 'x': 1, 'y': 2, 'z': 3 }, 'v4': [1, 2, 3, 4],
              'turn': { 'euler': { 'y': 180 } },
              'tint': '#FF000080', 'shade': [0, 1, 0], 'glow': { 'r': 0.5, 'a': 1 },
              'maybe': 4, 'weights': [0.5, 1], 'range': { 'min': -1, 'max': 1 },
              'tuning': { 'gain': 3, 'steps': [1, 2], 'pivot': { 'ref': 'child' } },
              'stages': [ { 'gain': 4 }, { 'steps': [9] } ],
              'target': { 'ref': 'all' }, 'anchor': { 'ref': 'second' }, 'peer': { 'ref': 'stage' },
              'joints': [ { 'ref': 'child' }, { 'ref': 'second' }, null ],
              'table': { 'asset': 'Tables/T1' }, 'spawn': { 'asset': 'Enemies/Robot' },
              'hidden': 5 } },
            { 'type': 'Marker', 'enabled': false, 'fields': { 'value': 1 } },
            { 'type': 'Engine.Tests.Templates.Right.Twin', 'fields': { 'side': 2 } }
          ],
          'children': [
            { 'name': 'First', 'id': 'child', 'active': false, 'tag': 'Wall', 'layer': 4, 'rotation': { 'x': 0, 'y': 0, 'z': 0, 'w': 1 } },
            { 'name': 'Second', 'id': 'second', 'position': [0, 1, 0] }
          ]
        }");

        var stage = Engine.Resources.Load<GameObject>("Levels/Stage01");

        Assert.Empty(Logged);
        Assert.NotNull(stage);
        // A loaded template belongs to no scene, so it takes no part in the running game.
        Assert.Null(stage.scene);
        Assert.Equal("Stage", stage.name);
        Assert.Equal(new Vector3(1, 2, 3), stage.transform.localPosition);
        // A turn of 90 degrees about Y takes +Z to +X. Comparing a rotated vector rather than the
        // quaternion allows for rounding and for q and -q being the same rotation.
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, stage.transform.localRotation)) < 1e-5f);
        Assert.Equal(new Vector3(2, 2, 2), stage.transform.localScale);
        Assert.Equal(new[] { "First", "Second" }, new[] { stage.transform.GetChild(0).name, stage.transform.GetChild(1).name });
        var first = stage.transform.GetChild(0).gameObject;
        Assert.False(first.activeSelf);
        Assert.Equal(("Wall", 4), (first.tag, first.layer));
        Assert.Equal(new Vector3(0, 1, 0), stage.transform.GetChild(1).localPosition);

        var all = stage.GetComponent<AllKinds>()!;
        Assert.Equal((7, 2f, 0.125, true, "ステージ", Mood.Angry), (all.count, all.speed, all.precise, all.armed, all.label, all.mood));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (all.v2, all.v3, all.v4));
        // Only y was given, so x and z count as 0, and half a turn about Y takes +Z to -Z.
        Assert.True(Vector3.Distance(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, all.turn)) < 1e-5f);
        // The last pair of hex digits is alpha: 0x80 is 128, so 128/255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), all.tint);
        // Three numbers leave alpha at 1. In the object form below, the missing g and b become 0.
        Assert.Equal(new Color(0, 1, 0, 1), all.shade);
        Assert.Equal(new Color(0.5f, 0, 0, 1), all.glow);
        Assert.Equal(4, all.maybe);
        Assert.Equal(new List<float> { 0.5f, 1 }, all.weights);
        Assert.Equal((-1f, 1f), (all.range.min, all.range.max));
        Assert.Equal(3f, all.tuning.gain);
        Assert.Equal(new[] { 1, 2 }, all.tuning.steps);
        Assert.Same(first.transform, all.tuning.pivot);
        Assert.Equal(2, all.stages.Length);
        // The second stage gives no gain and keeps 1, the value the field has when nothing is
        // authored; the first sets 4.
        Assert.Equal((4f, 1f), (all.stages[0].gain, all.stages[1].gain));
        Assert.Equal(new[] { 9 }, all.stages[1].steps);
        // A reference is converted to the type of its field. "all" names a component, but target
        // takes the object that carries it; "second" names an object, and anchor takes its
        // transform; "stage" names an object, and peer takes the AllKinds on it.
        Assert.Same(stage, all.target);
        Assert.Same(stage.transform.GetChild(1), all.anchor);
        Assert.Same(all, all.peer);
        // A null is accepted in this array of references and keeps its position, whereas a null
        // among the stages is an error.
        Assert.Equal(new Transform?[] { first.transform, stage.transform.GetChild(1), null }, all.joints);
        Assert.Equal("{ \"levels\": 3 }", all.table!.text);
        // An asset value points at the shared, cached template itself and not at a copy, so
        // changing it through this field would change it for other users too.
        Assert.Same(Engine.Resources.Load<GameObject>("Enemies/Robot"), all.spawn!.gameObject);
        Assert.Equal(5, all.Hidden);

        var marker = stage.GetComponent<Marker>()!;
        Assert.False(marker.enabled);
        Assert.Equal(1, marker.value);
        Assert.Equal(2, stage.GetComponent<Right.Twin>()!.side);
        // The second load must come from the cache; a rebuilt tree would be equal in content but
        // not the same object.
        Assert.Same(stage, Engine.Resources.Load<GameObject>("Levels/Stage01"));
    }

    [Fact]
    public void Nested_template_is_a_remapped_copy_with_overrides_and_reachable_children()
    {
        // Enemy is used twice below, once with overrides and once with additions only, so that
        // each copy can be compared with the other and with the template.
        Write("Enemies/Robot.json", Enemy);
        Write("Levels/L.json", @"{
          'name': 'Level',
          'components': [ { 'type': 'AllKinds', 'fields': { 'anchor': { 'ref': 'robot', 'path': 'Arm/Hand' }, 'spawn': { 'ref': 'robot' } } } ],
          'children': [
            { 'template': 'Enemies/Robot', 'id': 'robot', 'name': 'Robot 2', 'position': [5, 0, 0], 'overrides': [
              { 'target': 'Arm/Hand', 'component': 'Part', 'fields': { 'hp': 50, 'owner': { 'ref': 'robot' } } },
              { 'component': 'Part', 'fields': { 'hp': 1 } },
              { 'target': 'Arm', 'active': false },
              { 'target': 'Arm/Hand', 'children': [ { 'name': 'Pad', 'components': [ { 'type': 'Marker' } ] } ] } ] },
            { 'template': 'Enemies/Robot', 'components': [ { 'type': 'Marker' } ], 'children': [ { 'name': 'Extra' } ] }
          ]
        }");

        var level = Engine.Resources.Load<GameObject>("Levels/L");
        var robot = Engine.Resources.Load<GameObject>("Enemies/Robot");

        Assert.Empty(Logged);
        var copy = level!.transform.GetChild(0).gameObject;
        var plain = level.transform.GetChild(1).gameObject;
        Assert.NotSame(robot, copy);
        // The first entry gives a name of its own; the second gives none and keeps the template's.
        Assert.Equal(("Robot 2", "Enemy"), (copy.name, plain.name));
        Assert.Equal(new Vector3(5, 0, 0), copy.transform.localPosition);
        var torso = copy.GetComponent<Part>()!;
        var hand = copy.transform.Find("Arm/Hand")!.GetComponent<Part>()!;
        // An override without a target applies to the root of the copy, one with "Arm/Hand" to
        // that child: 30 becomes 1 and 5 becomes 50.
        Assert.Equal((1f, 50f), (torso.hp, hand.hp));
        // In the template, next points at the template's own hand. The copy must point at its own,
        // or damage to one enemy would reach another.
        Assert.Same(hand, torso.next);
        Assert.Same(copy, torso.owner);
        // The template's hand has no owner. The override sets it through "robot", an id of the
        // level file, which shows that overrides resolve ids of the file they are written in.
        Assert.Same(copy, hand.owner);
        Assert.False(copy.transform.Find("Arm")!.gameObject.activeSelf);
        Assert.Equal(30f, plain.GetComponent<Part>()!.hp);
        Assert.NotNull(plain.GetComponent<Marker>());
        // Children listed beside a template are added after the ones it brings along.
        Assert.Equal(new[] { "Arm", "Extra" }, new[] { plain.transform.GetChild(0).name, plain.transform.GetChild(1).name });
        // Loading the level must leave the template's own values at 30 and 5, since both copies
        // were made from it.
        Assert.Equal((30f, 5f), (robot!.GetComponent<Part>()!.hp, robot.transform.Find("Arm/Hand")!.GetComponent<Part>()!.hp));
        // An override may add objects inside the copy; the template itself keeps its own tree.
        Assert.NotNull(copy.transform.Find("Arm/Hand/Pad")!.gameObject.GetComponent<Marker>());
        Assert.Null(robot.transform.Find("Arm/Hand/Pad"));

        var all = level.GetComponent<AllKinds>()!;
        // The path is followed from the object with the id "robot", so a file can reach a child
        // inside a copy that has no id of its own there.
        Assert.Same(hand.transform, all.anchor);
        // Without a path the reference finds the Part on the copy's root, not the one on its hand.
        Assert.Same(torso, all.spawn);
    }

    [Fact]
    public void Loaded_template_wakes_only_in_copies_placed_in_a_scene()
    {
        // The journal is static, so entries of earlier tests must go before the empty check below
        // means anything.
        Recorder.Journal.Clear();
        Write("T.json", "{ 'components': [ { 'type': 'Recorder', 'fields': { 'label': 'r' } } ], 'children': [ {} ] }");
        // Asking for a component type gives the one on the template's root object.
        var template = Engine.Resources.Load<Recorder>("T");
        Assert.NotNull(template);
        // The file gives no name, so the object takes it from the resource path.
        Assert.Equal("T", template.gameObject.name);
        Assert.Empty(Recorder.Journal);

        // The copy needs an active scene to be placed in; without being in a scene a tree does not
        // wake.
        SceneManager.CreateScene("Game");
        // Copying by way of a component copies the whole object with its children and returns the
        // matching component of the copy, hence the child count of 1.
        var copy = GameObject.Instantiate(template);

        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.Journal);
        Assert.Equal(1, copy.transform.childCount);
        Assert.Null(template.gameObject.scene);
    }

    /// <summary>
    /// Rows hold the file text, what the error must say and where. The place is a path from the
    /// root "$", such as "$.components[0].fields.hp", but a line number for text that does not
    /// parse, since no tree exists then. The row with 70 repeats is balanced JSON, refused only
    /// because it nests more than 140 levels deep. 1e400 is a valid JSON number but beyond the
    /// range of a double. The row that nests "Good" shows that a fault brought in by an override is
    /// reported at the override, not in the nested file.
    /// </summary>
    public static TheoryData<string, string, string> BadTemplates => new()
    {
        // file text, what the error must name, which place
        { "{ 'name': 'A', 'children': [ { 'name': } ] }", "malformed JSON", "line 1" },
        { "{\n 'components': [\n { 'type': 'NoSuchThing' } ] }", "unknown component type 'NoSuchThing'", "$.components[0].type" },
        { "{ 'components': [ { 'type': 'Part', 'fields': { 'hq': 3 } } ] }", "no authored field 'hq'", "$.components[0].fields.hq" },
        { "{ 'components': [ { 'type': 'Part', 'fields': { 'hp': 'lots' } } ] }", "expected a float", "$.components[0].fields.hp" },
        { "{ 'components': [ { 'type': 'AllKinds', 'fields': { 'mood': 'Sleepy' } } ] }", "Mood", "$.components[0].fields.mood" },
        { "{ 'components': [ { 'type': 'AllKinds', 'fields': { 'stages': [ {}, { 'gain': true } ] } } ] }", "expected a float", "$.components[0].fields.stages[1].gain" },
        { "{ 'components': [ { 'type': 'Part', 'fields': { 'next': { 'ref': 'nobody' } } } ] }", "id 'nobody'", "$.components[0].fields.next.ref" },
        { "{ 'components': [ { 'type': 'Part', 'fields': { 'next': { 'ref': 'c' } } } ], 'children': [ { 'id': 'c' } ] }", "has no Part", "$.components[0].fields.next.ref" },
        { "{ 'components': [ { 'type': 'AllKinds', 'fields': { 'table': { 'asset': 'Missing/Table' } } } ] }", "\"Missing/Table\"", "$.components[0].fields.table.asset" },
        { "{ 'children': [ { 'template': 'Missing/Enemy' } ] }", "\"Missing/Enemy\"", "$.children[0].template" },
        { "{ 'components': [ { 'type': 'Twin' } ] }", "ambiguous", "$.components[0].type" },
        { "{ 'chldren': [] }", "unknown key", "$.chldren" },
        { "{ 'id': 'a', 'children': [ { 'id': 'a' } ] }", "used twice", "$.children[0].id" },
        { "{ 'components': [ { 'type': 'Marker', 'fields': { 'value': 1.5 } } ] }", "expected an int", "$.components[0].fields.value" },
        { "[1, 2]", "expected an object", "$" },
        { "", "malformed JSON", "line 1" },
        { "{ 'children': " + string.Concat(Enumerable.Repeat("[{ 'children': ", 70)) + "[] " + string.Concat(Enumerable.Repeat("}]", 70)) + " }", "malformed JSON", "line 1" },
        { "{ 'children': 'Arm' }", "expected an array", "$.children" },
        { "{ 'components': [ { 'type': 'AllKinds', 'fields': { 'v3': [1, 2] } } ] }", "expected 3 numbers", "$.components[0].fields.v3" },
        { "{ 'components': [ { 'type': 'AllKinds', 'fields': { 'tint': '#GG0000' } } ] }", "expected a colour", "$.components[0].fields.tint" },
        { "{ 'components': [ { 'type': 'AllKinds', 'fields': { 'target': 'root' } } ] }", "expected a reference", "$.components[0].fields.target" },
        // Numbers that are not finite, in every place a float goes.
        { "{ 'components': [ { 'type': 'AllKinds', 'fields': { 'speed': 'NaN' } } ] }", "expected a float", "$.components[0].fields.speed" },
        { "{ 'components': [ { 'type': 'AllKinds', 'fields': { 'precise': 1e400 } } ] }", "expected a double", "$.components[0].fields.precise" },
        { "{ 'components': [ { 'type': 'AllKinds', 'fields': { 'v3': { 'x': 'Infinity' } } } ] }", "expected a float", "$.components[0].fields.v3.x" },
        { "{ 'position': [0, '-Infinity', 0] }", "expected a float", "$.position[1]" },
        { "{ 'components': [ { 'type': 'AllKinds', 'fields': { 'weights': [1, 'NaN'] } } ] }", "expected a float", "$.components[0].fields.weights[1]" },
        // Counts out of their range, references and agreements a component cannot do without.
        { "{ 'id': 'p', 'components': [ { 'type': 'Part' }, { 'type': 'Checked', 'fields': { 'needed': { 'ref': 'p' }, 'division': 2147483647 } } ] }", "2147483647 is outside 0..64", "$.components[1].fields.division" },
        { "{ 'components': [ { 'type': 'Checked', 'fields': { 'division': 4 } } ] }", "Checked cannot work without 'needed'", "$.components[0].fields.needed" },
        { "{ 'id': 'p', 'components': [ { 'type': 'Part' }, { 'type': 'Checked', 'fields': { 'needed': { 'ref': 'p' }, 'low': 3 } } ] }", "low 3 is above high 1", "$.components[1].fields.low" },
        { "{ 'id': 'p', 'components': [ { 'type': 'Part' }, { 'type': 'Checked', 'fields': { 'needed': { 'ref': 'p' } } } ], 'children': [ { 'template': 'Good', 'overrides': [ { 'component': 'Checked', 'fields': { 'needed': null } } ] } ] }", "Checked cannot work without 'needed'", "$.children[0].overrides[0].fields.needed" },
        // Null where an object is required.
        { "{ 'components': [ { 'type': 'AllKinds', 'fields': { 'weights': null } } ] }", "AllKinds.weights cannot be null", "$.components[0].fields.weights" },
        { "{ 'components': [ { 'type': 'AllKinds', 'fields': { 'stages': [ {}, null ] } } ] }", "expected an entry, found null", "$.components[0].fields.stages[1]" },
        { "{ 'children': [ null ] }", "expected an object, found null", "$.children[0]" },
        // Names that leave the resource folder.
        { "{ 'children': [ { 'template': '../Enemy' } ] }", "\"../Enemy\" is not a resource path", "$.children[0].template" },
        { "{ 'components': [ { 'type': 'AllKinds', 'fields': { 'table': { 'asset': 'A/../../B' } } } ] }", "\"A/../../B\" is not a resource path", "$.components[0].fields.table.asset" },
        // Only the top of a file may name its schema.
        { "{ '$schema': 's.json', 'children': [ { '$schema': 's.json' } ] }", "unknown key", "$.children[0].$schema" },
    };

    [Fact]
    public void The_top_of_a_template_scene_or_material_may_name_its_schema()
    {
        // This test writes no schema files, so the entry must be accepted without being opened.
        Write("Named/Robot.json", "{ '$schema': '../schemas/enemy.schema.json', 'name': 'Robot', 'components': [ { 'type': 'Part', 'fields': { 'hp': 3 } } ] }");
        Write("Named/Shiny.mat.json", "{ '$schema': '../schemas/material.schema.json', 'floats': { '_Smoothness': 0.5 } }");
        Write("Scenes/Named.json", "{ '$schema': '../schemas/scene.schema.json', 'objects': [ { 'name': 'A' } ] }");

        Assert.Equal(3, Engine.Resources.Load<GameObject>("Named/Robot")!.GetComponent<Part>()!.hp);
        // The resource name leaves out the whole ".mat.json" ending.
        Assert.Equal(0.5f, Engine.Resources.Load<Material>("Named/Shiny")!.GetFloat("_Smoothness"));
        Assert.Equal("A", Assert.Single(SceneManager.LoadScene("Named", LoadSceneMode.Additive)!.rootObjects).name);
        Assert.Empty(Errors());
    }

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void Bad_data_yields_none_and_one_error_naming_file_and_place(string text, string what, string where)
    {
        // One row of the table nests this template and breaks it by an override, so it has to be
        // valid by itself.
        Write("Good.json", "{ 'id': 'p', 'components': [ { 'type': 'Part' }, { 'type': 'Checked', 'fields': { 'needed': { 'ref': 'p' } } } ] }");
        Write("Bad/Level.json", text);
        // An active scene gives a failed load somewhere to leave objects, which makes the empty
        // check at the end meaningful.
        SceneManager.CreateScene("Game");

        var loaded = Engine.Resources.Load<GameObject>("Bad/Level");

        Assert.Null(loaded);
        // One fault must give one error, with no follow-up messages from steps that depend on the
        // broken value.
        var error = Assert.Single(Errors());
        Assert.Contains("Bad/Level", error);
        Assert.Contains("Level.json", error);
        Assert.Contains(what, error);
        Assert.Contains(where, error);
        Assert.Empty(SceneManager.activeScene!.rootObjects);
    }

    [Theory]
    // resource path, file
    [InlineData("Bad/Level", "Bad/Level.json")]
    [InlineData("Bad/Table", "Bad/Table.txt")]
    public void Text_that_is_not_utf8_is_an_error_naming_file_and_line_not_replacement_characters(string path, string file)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes("{\n  \"name\": \"Level_\u30EC\u30D9\u30EB\n  \"x\": \"\"\n}");
        // A lone continuation byte on line 3, right after its opening quote.
        var at = Array.LastIndexOf(bytes, (byte)'"');
        Directory.CreateDirectory(Path.Combine(Root, "Bad"));
        // Written as bytes because a lone 0x80 cannot come from encoding a string.
        File.WriteAllBytes(Path.Combine(Root, file), [.. bytes[..at], 0x80, .. bytes[at..]]);

        // The .txt case loads as a text asset, the other as a template, and both must report the
        // fault in the same way.
        Assert.Null(file.EndsWith(".txt", StringComparison.Ordinal) ? Engine.Resources.Load<TextAsset>(path) : Engine.Resources.Load<GameObject>(path));

        var error = Assert.Single(Errors());
        Assert.Contains(file, error);
        Assert.Contains("not UTF-8 text at line 3, byte 9", error);
    }

    [Fact]
    public void Templates_that_include_each_other_fail_instead_of_recursing()
    {
        Write("A.json", "{ 'children': [ { 'template': 'B' } ] }");
        Write("B.json", "{ 'children': [ { 'template': 'A' } ] }");

        // Loading A needs B, which asks for A while A is still being built; without a check this
        // would go on until the stack overflowed.
        Assert.Null(Engine.Resources.Load<GameObject>("A"));
        Assert.Contains(Errors(), e => e.Contains("refers back to itself"));
        // Neither file may stay cached, or a later load could be given an unfinished tree.
        Assert.Equal(0, Engine.Resources.cachedCount);
    }

    [Fact]
    public void Override_of_a_missing_child_or_component_is_an_error()
    {
        Write("E.json", Enemy);
        // The empty fields leave the missing child "Leg" as the only thing wrong.
        Write("L1.json", "{ 'children': [ { 'template': 'E', 'overrides': [ { 'target': 'Leg', 'component': 'Part', 'fields': {} } ] } ] }");
        // The index counts from 0 among components of that type on one object. Enemy's root has a
        // single Part, number 0, and the Part on its hand does not count.
        Write("L2.json", "{ 'children': [ { 'template': 'E', 'overrides': [ { 'component': 'Part', 'index': 1, 'fields': { 'hp': 1 } } ] } ] }");

        Assert.Null(Engine.Resources.Load<GameObject>("L1"));
        Assert.Null(Engine.Resources.Load<GameObject>("L2"));
        // Collection also fixes the number and order of the errors: one for L1, then one for L2.
        Assert.Collection(Errors(),
            e => Assert.Contains("$.children[0].overrides[0].target: the template copy has no child 'Leg'", e),
            e => Assert.Contains("$.children[0].overrides[0].component: 'Enemy' has no Part number 1", e));
    }
}
