/*
 * Checks that a JSON scene file becomes live objects, and that a broken one is refused with a
 * single message that says where, leaving the loaded scenes as they were. The tests go through
 * SceneFile.LoadText, SceneFile.Load, Scenes.LoadFile and the two-stage SceneFile.Reader, whose
 * result is built later on the engine's thread; the last one covers SceneBuilder. ProbePanel
 * writes its creation and its calls into a static journal that the constructor points at this
 * instance's list, so the tests can see both what ran and that nothing ran. The journal has to be
 * set before a scene is loaded.
 */
using System.Numerics;

namespace Expora.Platform.Tests;

public sealed class SceneFileTests : IDisposable
{
    private readonly Engine engine = new();
    private readonly List<string> journal = [];

    public SceneFileTests() => ProbePanel.Journal = journal;

    public void Dispose()
    {
        // The journal is static and would outlive this instance, so it is let go here, before the
        // engine is disposed.
        ProbePanel.Journal = null;
        engine.Dispose();
    }

    /// <summary>
    /// Also holds a comment and trailing commas, which the reader has to accept. Several references
    /// point forward, such as the calls of HomeBtn to Logic, which comes later in the file, so they
    /// can be bound only once the objects exist. The expected values in the tests below repeat what
    /// is written here; change both together.
    /// </summary>
    private const string Good = """
        // The fixture uses every kind of value once.
        {
          "layers": { "8": "Web", },
          "objects": [
            {
              "name": "Canvas", "layer": "UI", "tag": "Root",
              "rect": { "stretch": true },
              "children": [
                { "name": "Footer", "children": [
                  { "name": "HomeBtn", "layer": "Web", "rect": { "anchorMin": [0, 0], "anchorMax": [0.5, 1], "pivot": [0, 0], "size": [10, 20], "position": [3, 4] },
                    "components": [ { "type": "ProbeButton", "fields": { "onClick": [
                      { "target": "Logic", "component": "ProbePanel", "operation": "Back" },
                      { "target": "Logic#ProbePanel", "operation": "Say", "argument": "hi" },
                      { "target": "Logic#ProbePanel", "operation": "Times", "argument": 3 },
                      { "target": "Logic#ProbePanel", "operation": "Show", "argument": "Canvas/Footer" },
                      { "target": "Canvas/Footer", "operation": "SetActive", "argument": false },
                    ] } } ] }
                ] }
              ]
            },
            {
              "name": "Logic", "active": true,
              "transform": { "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2] },
              "components": [
                { "type": "ProbePanel", "fields": {
                    "speed": 4, "count": -2, "title": "Hello", "flag": true, "mood": "Busy",
                    "tint": "#FF000080", "offset": [1, 2], "place": [1, 2, 3],
                    "numbers": [1, 2, 3], "words": ["a", "b"],
                    "targetGo": "Canvas/Footer", "targetTransform": "Canvas", "other": "Logic",
                    "homeBtn": "Canvas/Footer/HomeBtn#ProbeButton", "prefab": "Row",
                    "settings": { "label": "x", "count": 2 },
                    "onText": [ { "target": "Logic#ProbePanel", "operation": "Say" } ],
                    "hidden": 9 } },
                { "type": "Expora.Platform.Tests.NeedsProbeButton", "enabled": true }
              ]
            },
            { "name": "Asleep", "active": false, "components": [ { "type": "ProbePanel", "enabled": false } ] }
          ],
          "templates": [ { "name": "Row", "components": [ { "type": "ProbePanel", "fields": { "other": "Logic" } } ] } ]
        }
        """;

    [Fact]
    public void A_file_sets_every_kind_of_value_and_binds_event_lists()
    {
        var scene = SceneFile.LoadText(engine, Good, "Main.scene.json");
        // The scene takes its name from the file name without ".scene.json".
        Assert.Equal("Main", scene.Name);
        Assert.Equal(["Canvas", "Logic", "Asleep"], scene.RootObjects.Select(o => o.Name));
        Assert.Equal(8, engine.Layers.IndexOf("Web"));

        var logic = scene.RootObjects[1];
        var p = logic.GetComponent<ProbePanel>()!;
        Assert.Equal((4f, -2, "Hello", true, Mood.Busy), (p.speed, p.count, p.title, p.flag, p.mood));
        // The last pair of digits is the alpha: hex 80 is 128, so 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.tint);
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3)), (p.offset, p.place));
        Assert.Equal([1, 2, 3], p.numbers);
        Assert.Equal(["a", "b"], p.words);
        var canvas = scene.RootObjects[0];
        Assert.Same(canvas.Transform.Find("Footer")!.SceneObject, p.targetGo);
        Assert.Same(canvas.Transform, p.targetTransform);
        // A path with no "#Component" part is matched to the type of the field: "Logic" gives the
        // ProbePanel on that object here, and "Canvas" gave a transform just above.
        Assert.Same(p, p.other);
        Assert.Same(canvas.Transform.Find("Footer/HomeBtn")!.SceneObject.GetComponent<ProbeButton>(), p.homeBtn);
        // "Row" is no object of the scene but a template, so a reference can reach those too. The
        // template's own reference to Logic binds to the object in the scene.
        Assert.Same(engine.Scenes.Templates.Single(), p.prefab);
        Assert.Same(p, engine.Scenes.Templates.Single().GetComponent<ProbePanel>()!.other);
        Assert.Equal(("x", 2), (p.settings!.label, p.settings.count));
        Assert.Equal(9, p.Hidden);
        // The file lists no ProbeButton on Logic; NeedsProbeButton brought it along. That type is
        // also written with its namespace, so both the short and the full name are found.
        Assert.NotNull(logic.GetComponent<ProbeButton>());

        // The file gives the layer by name: "UI" is number 5 without being listed under "layers",
        // whereas "Web" is 8 because the file says so.
        Assert.Equal((5, "Root"), (canvas.Layer, canvas.Tag));
        var rect = (RectTransform)canvas.Transform;
        // "stretch": true stands for anchors from (0, 0) to (1, 1).
        Assert.Equal((Vector2.Zero, Vector2.One), (rect.AnchorMin, rect.AnchorMax));
        var btnRect = (RectTransform)p.homeBtn!.Transform;
        Assert.Equal((new Vector2(0.5f, 1), new Vector2(10, 20), new Vector2(3, 4), 8), (btnRect.AnchorMax, btnRect.SizeDelta, btnRect.AnchoredPosition, p.homeBtn.SceneObject.Layer));
        Assert.Equal(new Vector3(1, 2, 3), logic.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), logic.Transform.LocalScale);
        // A turn of 90 degrees about Y brings forward onto +X. It is compared by distance because
        // the rotation leaves small rounding errors.
        Assert.True(Vector3.Distance(Vector3.UnitX, logic.Transform.Forward) < 1e-5f);

        var asleep = scene.RootObjects[2].GetComponent<ProbePanel>()!;
        Assert.False(asleep.Enabled);
        // This panel has no "fields" in the file, so it keeps the values its class starts with.
        Assert.Equal("default title", asleep.title);
        Assert.Equal(2.5f, asleep.speed);

        // Creation ran after every field was set; the inactive object's did not run yet.
        Assert.Equal(["awake:Logic:Hello"], journal);
        journal.Clear();
        p.homeBtn.Press();
        // The five calls run in the order of the file. The fifth is SetActive on Footer, which
        // writes nothing to the journal and is seen in ActiveSelf instead.
        Assert.Equal(["back:Logic", "say:hi", "times:3", "show:Footer"], journal);
        Assert.False(canvas.Transform.Find("Footer")!.SceneObject.ActiveSelf);
        journal.Clear();
        // The call to Say gives no argument in the file, so it receives the value the event is
        // invoked with.
        p.onText.Invoke("typed");
        Assert.Equal(["say:typed"], journal);
    }

    /// <summary>
    /// Each case pairs a file that has one mistake with the start of its message: the file name,
    /// then the path of the offending key, or line and column where the JSON itself is malformed.
    /// In the first case the trailing comma is allowed; what fails is the missing last brace,
    /// noticed at the end of the 34 characters, hence column 35. A component that was brought in by
    /// another has no entry of its own in the file, so its message points at the "components" list.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "A" }, ] """, "S.scene.json: line 1, column 35: malformed JSON")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Nope" } ] } ] }""", "S.scene.json: objects[0].components[0].type: unknown component type 'Nope'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "ProbePanel", "fields": { "sped": 1 } } ] } ] }""", "S.scene.json: objects[0].components[0].fields.sped: ProbePanel has no field 'sped'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "ProbePanel", "fields": { "fixedValue": 1 } } ] } ] }""", "S.scene.json: objects[0].components[0].fields.fixedValue: ProbePanel has no field 'fixedValue'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "ProbePanel", "fields": { "count": 1.5 } } ] } ] }""", "S.scene.json: objects[0].components[0].fields.count: 1.5 is not a valid Int32")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "ProbePanel", "fields": { "speed": "fast" } } ] } ] }""", "S.scene.json: objects[0].components[0].fields.speed: \"fast\" is not a number")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "ProbePanel", "fields": { "mood": "1" } } ] } ] }""", "S.scene.json: objects[0].components[0].fields.mood: \"1\" is not a value of Mood (Calm, Busy, Angry)")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "ProbePanel", "fields": { "tint": "red" } } ] } ] }""", "S.scene.json: objects[0].components[0].fields.tint: \"red\" is not a colour")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "ProbePanel", "fields": { "place": [1, 2] } } ] } ] }""", "S.scene.json: objects[0].components[0].fields.place: [1, 2] is not 3 numbers")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "ProbePanel", "fields": { "numbers": [1, "x"] } } ] } ] }""", "S.scene.json: objects[0].components[0].fields.numbers[1]: \"x\" is not a number")]
    [InlineData("""{ "objects": [ { "name": "Login" }, { "name": "A", "children": [ { "name": "B", "components": [ { "type": "ProbePanel" }, { "type": "ProbePanel", "fields": { "targetGo": "Login/WebVew" } } ] } ] } ] }""", "S.scene.json: objects[1].children[0].components[1].fields.targetGo: no object at path 'Login/WebVew'")]
    [InlineData("""{ "objects": [ { "name": "A" }, { "name": "A" }, { "name": "B", "components": [ { "type": "ProbePanel", "fields": { "targetGo": "A" } } ] } ] }""", "S.scene.json: objects[2].components[0].fields.targetGo: 2 objects at path 'A'; the reference is ambiguous")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "ProbePanel", "fields": { "homeBtn": "A" } } ] } ] }""", "S.scene.json: objects[0].components[0].fields.homeBtn: no ProbeButton on the object at path 'A'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "ProbePanel", "fields": { "homeBtn": "A#ProbePanel" } } ] } ] }""", "S.scene.json: objects[0].components[0].fields.homeBtn: 'A#ProbePanel' is a ProbePanel, not a ProbeButton")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "ProbePanel", "fields": { "onBack": [ { "target": "A#ProbePanel", "operation": "Bak" } ] } } ] } ] }""", "S.scene.json: objects[0].components[0].fields.onBack[0].operation: ProbePanel has no public operation 'Bak'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "ProbePanel", "fields": { "onBack": [ { "target": "A#ProbePanel", "operation": "Say" } ] } } ] } ] }""", "S.scene.json: objects[0].components[0].fields.onBack[0]: ProbePanel.Say takes an argument; give one")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "ProbePanel", "fields": { "onBack": [ { "target": "A#ProbePanel", "operation": "Times", "argument": "x" } ] } } ] } ] }""", "S.scene.json: objects[0].components[0].fields.onBack[0].argument: \"x\" is not a number")]
    [InlineData("""{ "objects": [ { "name": "A", "actve": false } ] }""", "S.scene.json: objects[0].actve: unknown key 'actve'")]
    [InlineData("""{ "objects": [ { "name": "A", "name": "B" } ] }""", "S.scene.json: objects[0].name: key 'name' appears twice")]
    [InlineData("""{ "objects": [ { "name": "A", "transform": { "position": [1, "x", 3] } } ] }""", "S.scene.json: objects[0].transform.position[1]: \"x\" is not a number")]
    [InlineData("""{ "objects": [ { "name": "A", "layer": "Nowhere" } ] }""", "S.scene.json: objects[0].layer: no layer named 'Nowhere'")]
    [InlineData("""{ "objects": [ { "name": "A", "layer": 32 } ] }""", "S.scene.json: objects[0].layer: 32 is not a layer number from 0 to 31")]
    [InlineData("""{ "objects": [ { "components": [] } ] }""", "S.scene.json: objects[0]: an object needs a name")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "FailingCtor" } ] } ] }""", "S.scene.json: objects[0].components[0].type: cannot create FailingCtor: bad default")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "NeedsFailing" } ] } ] }""", "S.scene.json: objects[0].components[0].type: cannot create FailingCtor (needed by NeedsFailing): bad default")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Transform" } ] } ] }""", "S.scene.json: objects[0].components[0].type: the transform is set with")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "NeedsFailing", "enabled": false } ] } ] }""", "S.scene.json: objects[0].components[0].enabled: NeedsFailing cannot be disabled")]
    [InlineData("""{ "layers": { "40": "Far" }, "objects": [] }""", "S.scene.json: layers.40: '40' is not a layer number from 0 to 31")]
    [InlineData("""{ "objects": { "name": "A" } }""", "S.scene.json: objects: objects is an array of objects")]
    [InlineData("""{ "objects": [ { "name": "A", "rect": { "stretch": 1 } } ] }""", "S.scene.json: objects[0].rect.stretch: stretch is true or margins")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "ProbePanel", "fields": { "onBack": [ { "operation": "Back" } ] } } ] } ] }""", "S.scene.json: objects[0].components[0].fields.onBack[0]: a call needs a target")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "ProbePanel", "fields": { "onBack": [ { "target": "A#ProbePanel", "component": "ProbePanel", "operation": "Back" } ] } } ] } ] }""", "S.scene.json: objects[0].components[0].fields.onBack[0].component: the target already names a component")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "ProbePanel", "fields": { "onText": [ { "target": "A#ProbePanel", "operation": "Say", "dynamic": true, "argument": "x" } ] } } ] } ] }""", "S.scene.json: objects[0].components[0].fields.onText[0].argument: a dynamic call takes the event's value")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "NeedsTarget" } ] } ] }""", "S.scene.json: objects[0].components[0].fields.targetGo: NeedsTarget: the target is not set")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "BringsNeedsTarget" } ] } ] }""", "S.scene.json: objects[0].components: NeedsTarget (not listed, so none of its fields is set): targetGo: the target is not set")]
    public void A_broken_file_fails_with_one_message_and_loads_nothing(string json, string expected)
    {
        // Kept to show that a failed load does not replace the active scene, not even with an
        // empty one.
        var before = engine.Scenes.ActiveScene;
        var error = Assert.Throws<SceneFileException>(() => SceneFile.LoadText(engine, json, "S.scene.json"));
        // Only the start is compared, so a message may go on with more detail, as the malformed
        // JSON and transform cases allow.
        Assert.StartsWith(expected, error.Message, StringComparison.Ordinal);
        Assert.Same(before, engine.Scenes.ActiveScene);
        Assert.Single(engine.Scenes.LoadedScenes);
        Assert.Empty(engine.Scenes.Templates);
        // An empty journal means no panel was created far enough to run its Awake, even in files
        // whose mistake comes after a valid component.
        Assert.Empty(journal);
    }

    /// <summary>
    /// The counterpart of the NeedsTarget case above, which fails with no target set. Here the
    /// component refers to its own object, so the check passes only if it runs after references are
    /// bound.
    /// </summary>
    [Fact]
    public void A_component_that_checks_its_fields_loads_once_they_are_set()
    {
        SceneFile.LoadText(engine, """{ "objects": [ { "name": "A", "components": [ { "type": "NeedsTarget", "fields": { "targetGo": "A" } } ] } ] }""", "S.scene.json");
        Assert.NotNull(engine.Scenes.ActiveScene.RootObjects[0].GetComponent<NeedsTarget>()!.targetGo);
    }

    [Fact]
    public void A_byte_that_is_not_UTF_8_in_any_string_fails_with_its_line_and_column_and_loads_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("scene");
        try
        {
            // Plain ASCII, so one byte is one column, and the u8 literal lets the test splice in
            // bytes that no C# string could hold.
            var text = "{\n  \"name\": \"Fuzz\",\n  \"objects\": [ { \"name\": \"A\", \"tag\": \"T\",\n    \"components\": [ { \"type\": \"ProbePanel\", \"fields\": { \"title\": \"ok\" } } ] } ]\n}\n"u8.ToArray();
            var path = Path.Combine(dir.FullName, "F.scene.json");
            var before = engine.Scenes.ActiveScene;
            var tried = 0;
            // Into each string in turn, as a fuzzer does: a lone continuation byte, a byte no UTF-8 has, a cut sequence.
            foreach (var bad in new byte[][] { [0x80], [0xFF], [0xE2, 0x82] })
            {
                for (var i = 0; i < text.Length; i++)
                {
                    // Keeps only the quotes that open a string: those follow a space, a brace or a
                    // line break, whereas a closing quote follows the text. Reading text[i - 1] is
                    // within range because the first byte is a brace, so index 0 is skipped by the
                    // first condition.
                    if (text[i] != '"' || i + 1 >= text.Length || text[i + 1] == '"' || text[i - 1] is not (byte)' ' and not (byte)'{' and not (byte)'\n') continue;
                    // The bad bytes go right behind the opening quote, at index i + 1, so that is
                    // the place the message must name.
                    File.WriteAllBytes(path, [.. text[..(i + 1)], .. bad, .. text[(i + 1)..]]);
                    var line = text.AsSpan(0, i + 1).Count((byte)'\n') + 1;
                    var column = i + 1 - text.AsSpan(0, i + 1).LastIndexOf((byte)'\n');

                    var error = Assert.Throws<SceneFileException>(() => SceneFile.Load(engine, path));

                    Assert.Equal($"F.scene.json: line {line}, column {column}: the file is not UTF-8 text (a byte that is not UTF-8)", error.Message);
                    Assert.Same(before, engine.Scenes.ActiveScene);
                    tried++;
                }
            }
            // The text holds 13 strings, keys and values together, each tried with three bad
            // sequences. The count guards against the filter above skipping strings unnoticed,
            // which would let the test pass without trying them.
            Assert.Equal(3 * 13, tried);
            Assert.Empty(journal);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Loading_from_disk_single_and_additive()
    {
        using var dir = new TempFolder("scene");
        var a = dir.File("A.scene.json");
        var b = dir.File("B.scene.json");
        File.WriteAllText(a, """{ "objects": [ { "name": "One", "components": [ { "type": "ProbePanel" } ] } ] }""");
        File.WriteAllText(b, """{ "objects": [ { "name": "Two", "components": [ { "type": "ProbePanel" } ] } ] }""");
        var first = engine.Scenes.LoadFile(a);
        // Additive keeps the first scene beside the new one. The default mode replaces whatever is
        // loaded, so loading A again below leaves one scene, although two were there.
        var second = engine.Scenes.LoadFile(b, LoadMode.Additive);
        Assert.Equal([first, second], engine.Scenes.LoadedScenes);
        Assert.Equal(a, first.Path);
        engine.Scenes.LoadFile(a);
        Assert.Equal(["A"], engine.Scenes.LoadedScenes.Select(s => s.Name));
        // Loading the same file a second time makes new objects, so One wakes twice.
        Assert.Equal(["awake:One:default title", "awake:Two:default title", "awake:One:default title"], journal);
        var missing = Assert.Throws<SceneFileException>(() => SceneFile.Load(engine, dir.File("C.scene.json")));
        // A file that is not there is reported as a SceneFileException too, so callers have one
        // exception type to handle, and the message gives the file name without its folder.
        Assert.StartsWith("C.scene.json: cannot be read", missing.Message, StringComparison.Ordinal);
    }

    // This thread is the engine's: the work runs on another one, waited for here.
    private static T OnAnotherThread<T>(Func<T> work)
    {
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            // An exception that escapes a plain thread ends the process, so it is caught here and
            // carried over to the caller.
            try { result = work(); }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
        // After the join the other thread is done, so result and failure can be read without a
        // lock.
        thread.Join();
        // Throws the same exception object with its stack trace kept, so Assert.Throws sees the
        // exact type it asks for.
        if (failure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        return result;
    }

    [Fact]
    public void A_file_read_on_another_thread_is_built_on_the_engines_and_a_broken_one_fails_in_the_read()
    {
        using var dir = new TempFolder("scene");
        var good = dir.File("Main.scene.json");
        var broken = dir.File("B.scene.json");
        File.WriteAllText(good, Good);
        File.WriteAllText(broken, """{ "objects": [ { "name": "A", "components": [ { "type": "Nope" } ] } ] }""");

        // Reader only hands back the work; the file is read and checked when that work is called,
        // here on the other thread.
        var prepared = OnAnotherThread(SceneFile.Reader(engine, good));
        // Read and checked, nothing made: no object exists and no creation work ran.
        Assert.Empty(journal);
        Assert.DoesNotContain(engine.Scenes.LoadedScenes, s => s.Name == "Main");
        // Only this step creates objects, so it runs on the engine's thread.
        var scene = SceneFile.Load(engine, prepared);
        Assert.Equal((good, 8), (scene.Path, engine.Layers.IndexOf("Web")));
        Assert.Equal(["Canvas", "Logic", "Asleep"], scene.RootObjects.Select(o => o.Name));
        Assert.Equal(["awake:Logic:Hello"], journal);
        Assert.Same(scene.RootObjects[1].GetComponent<ProbePanel>(), scene.RootObjects[1].GetComponent<ProbePanel>()!.other);

        var failure = Assert.Throws<SceneFileException>(() => OnAnotherThread(SceneFile.Reader(engine, broken)));
        Assert.StartsWith("B.scene.json: objects[0].components[0].type: unknown component type 'Nope'", failure.Message, StringComparison.Ordinal);
        // A scene that only its build finds broken: the load reports it and keeps what is loaded.
        File.WriteAllText(broken, """{ "objects": [ { "name": "A", "components": [ { "type": "ProbePanel", "fields": { "title": "${nowhere}" } } ] } ] }""");
        // The read lets the "${nowhere}" setting pass, as it is looked up only when the scene is
        // built. The reader therefore returns normally, and the Load after it throws.
        var unbuildable = SceneFile.Reader(engine, broken)();
        var late = Assert.Throws<SceneFileException>(() => SceneFile.Load(engine, unbuildable));
        Assert.Contains("no app setting 'nowhere'", late.Message, StringComparison.Ordinal);
        // Scenes without root objects are left out of the comparison; what counts is that Main is
        // still loaded and nothing of the failed scene is.
        Assert.Equal([scene], engine.Scenes.LoadedScenes.Where(s => s.IsLoaded && s.RootObjects.Count > 0));
    }

    [Fact]
    public void A_scene_builder_takes_nothing_more_once_its_scene_is_loaded()
    {
        var builder = new SceneBuilder("Built", engine);
        var root = builder.Object("Root");
        builder.Add<ProbePanel>(root);
        // Ends the builder's use: from here on both Add and Object throw, even for an object it
        // made earlier.
        builder.Load();
        Assert.Throws<ObjectDisposedException>(() => builder.Add<ProbeButton>(root));
        Assert.Throws<ObjectDisposedException>(() => builder.Object("Late"));
        // The refused Add must not have left a component behind before it threw.
        Assert.Null(root.GetComponent<ProbeButton>());
    }
}
