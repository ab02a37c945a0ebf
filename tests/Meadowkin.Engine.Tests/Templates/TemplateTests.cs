/*
 * Checks how JSON templates become scene objects: what parsing accepts, what instantiating builds,
 * and which errors each stage reports. Component types are registered first, then Template.Parse
 * turns text into a template and Instantiate builds a tree from it. Neither call is handed the
 * engine, yet both work against the one created at the start of the test, so that engine must
 * exist before the template calls. Mistakes visible in the text surface as a TemplateException
 * from Parse, while failures inside a component's constructor or setter surface from Instantiate.
 * Some tests also read the shared EventLog.Events list, and clear it first so that earlier events
 * don't count.
 */
using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.Engine.Tests.Templates;

/// <summary>
/// The tests sit in public nested classes so that xUnit finds them and groups them by topic. Being
/// nested, they can use the private House text and the engine helper declared here.
/// </summary>
public class TemplateTests
{
    /// <summary>
    /// Several tests depend on exact details of this text. The root Door has Enabled false and
    /// Frame is inactive, which leaves the Door on Window as the only component that can be
    /// enabled. The numbers are picked by range: 4000000000 is too large for an int but fits a
    /// uint, and 9000000000 needs a long. Reference paths start at the root, with "/" between
    /// names, and the empty path is the root itself.
    /// </summary>
    const string House = """
        {
          // comments and trailing commas are allowed
          "name": "House", "tag": "Building", "layer": 3,
          "position": [1, 2], "rotation": 90, "scale": [2, 2],
          "components": [
            { "type": "Door", "fields": {
                "Count": 4, "Id": 4000000000, "Big": 9000000000, "Speed": 1.5, "Precise": 0.1,
                "Locked": true, "Label": "front", "Kind": "Iron", "Size": [1, 2], "Offset": [1, 2, 3],
                "Paint": "#FF800080",
                "Weight": 2.5, "Enabled": false,
                "Target": { "ref": "Frame/Handle" }, "Pivot": { "ref": "Frame" },
                "HingeRef": { "ref": "Frame/Handle" }, "AnyBehaviour": { "ref": "" },
            } },
          ],
          "children": [
            { "name": "Frame", "active": false, "position": [0, 1, 5], "children": [
                { "name": "Handle", "tag": "Grip", "components": [ { "type": "Hinge", "fields": { "Angle": 30 } } ] }
            ] },
            { "name": "Window", "components": [ { "type": "Door", "fields": { "Label": null } } ] }
          ]
        }
        """;

    /// <summary>
    /// Registers the two fixture components before returning, because Parse looks type names up and
    /// would report Door and Hinge as unknown. The caller owns the engine and disposes it with a
    /// using declaration.
    /// </summary>
    static Engine EngineWithFixtures()
    {
        var engine = TestEngine.Create();
        engine.Components.Register<Door>();
        engine.Components.Register<Hinge>();
        return engine;
    }

    public class Instantiating
    {
        [Fact]
        public void Builds_the_hierarchy_with_names_tags_layers_flags_and_transforms()
        {
            using var engine = EngineWithFixtures();
            var root = Template.Parse(House, "House.prefab").Instantiate();

            Assert.Equal(("House", "Building", 3), (root.Name, root.Tag, root.Layer));
            Assert.Null(root.Transform.Parent);
            Assert.Contains(root, engine.Scenes.Roots);
            // The text gives two numbers for position and scale, and the third comes from a
            // default that differs: z is 0 for the position [1, 2] but 1 for the scale [2, 2].
            Assert.Equal(new Vector3(1, 2, 0), root.Transform.LocalPosition);
            Assert.Equal(90f, root.Transform.LocalRotation);
            Assert.Equal(new Vector3(2, 2, 1), root.Transform.LocalScale);
            Assert.Equal(["Frame", "Window"], root.Transform.Children.Select(c => c.Name));
            var frame = root.Transform.Find("Frame")!.SceneObject;
            Assert.False(frame.ActiveSelf);
            Assert.Equal(new Vector3(0, 1, 5), frame.Transform.LocalPosition);
            var handle = root.Transform.Find("Frame/Handle")!.SceneObject;
            Assert.Equal("Grip", handle.Tag);
            // Handle says nothing about being active, so its own flag is true. It is still
            // inactive in the hierarchy because its parent Frame has "active": false.
            Assert.True(handle.ActiveSelf);
            Assert.False(handle.ActiveInHierarchy);
            // Inactive objects get their components and field values too: Handle's Hinge is found
            // with Angle 30 although nothing has enabled it.
            Assert.Equal(30f, handle.GetComponent<Hinge>()!.Angle);
        }

        [Fact]
        public void Sets_every_kind_of_field_and_resolves_references_inside_each_instance()
        {
            using var engine = EngineWithFixtures();
            var template = Template.Parse(House, "House.prefab");
            var first = template.Instantiate();
            var second = template.Instantiate();

            var door = first.GetComponent<Door>()!;
            // The literal types matter here. Precise is compared with the double 0.1, so a value
            // that had passed through float would read about 0.10000000149 and fail.
            Assert.Equal((4, 4000000000u, 9000000000L, 1.5f, 0.1, true, "front", DoorKind.Iron),
                (door.Count, door.Id, door.Big, door.Speed, door.Precise, door.Locked, door.Label, door.Kind));
            Assert.Equal(new Vector2(1, 2), door.Size);
            Assert.Equal(new Vector3(1, 2, 3), door.Offset);
            // The digits are read as red, green, blue, alpha: FF, 80, 00, 80 gives 255, 128, 0,
            // 128.
            Assert.Equal(Color.FromBytes(255, 128, 0, 128), door.Paint);
            Assert.Equal(2.5f, door.Weight);
            Assert.False(door.Enabled);
            var handle = first.Transform.Find("Frame/Handle")!;
            // The type of the field decides what a reference yields. "Frame/Handle" gives the
            // scene object for Target but that object's Hinge for HingeRef, and "Frame" gives a
            // Transform for Pivot. AnyBehaviour has the empty path, so it finds a component on the
            // root, which is this door.
            Assert.Same(handle.SceneObject, door.Target);
            Assert.Same(first.Transform.Find("Frame"), door.Pivot);
            Assert.Same(handle.SceneObject.GetComponent<Hinge>(), door.HingeRef);
            Assert.Same(door, door.AnyBehaviour);
            Assert.Null(first.Transform.Find("Window")!.SceneObject.GetComponent<Door>()!.Label);

            var other = second.GetComponent<Door>()!;
            Assert.NotSame(first, second);
            // References must be resolved anew for each instance. If the template kept the objects
            // of its first use, the second door would point into the first tree.
            Assert.Same(second.Transform.Find("Frame/Handle")!.SceneObject, other.Target);
        }

        /// <summary>
        /// Root refers to Child, which comes later in the text, so this covers a reference to a
        /// component whose own creation step has not run yet.
        /// </summary>
        [Fact]
        public void Components_are_created_after_every_field_is_set_and_enabled_after_every_creation()
        {
            using var engine = EngineWithFixtures();
            EventLog.Events.Clear();
            var template = Template.Parse("""
                { "name": "Root", "components": [ { "type": "Door", "fields": { "Count": 7, "HingeRef": { "ref": "Child" }, "Target": { "ref": "Child" } } } ],
                  "children": [ { "name": "Child", "components": [ { "type": "Hinge" } ] } ] }
                """, "Order.prefab");
            var root = template.Instantiate();

            // Both phases follow the order of the text, parent before child. Creation finishes for
            // the whole tree before the first component is enabled, so code that runs on enabling
            // can rely on every other component having been created.
            Assert.Equal(["Root/Door:create", "Child/Hinge:create", "Root/Door:enable", "Child/Hinge:enable"], EventLog.Events);
            // The text recorded during creation already holds the Count 7 and the name Child,
            // which proves that plain values and references were set by then.
            Assert.Equal("7 Child Root", root.GetComponent<Door>()!.SeenAtCreate);
        }

        [Fact]
        public void Under_a_parent_the_instance_follows_it_and_an_inactive_parent_enables_nothing()
        {
            using var engine = EngineWithFixtures();
            var parent = new SceneObject("Parent");
            parent.Transform.LocalPosition = new Vector3(10, 0, 0);
            // The parent is switched off before instantiating, and the log is cleared afterwards,
            // so the events checked below come from the template alone.
            parent.SetActive(false);
            EventLog.Events.Clear();

            var root = Template.Parse(House, "House.prefab").Instantiate(parent.Transform);

            Assert.Same(parent.Transform, root.Transform.Parent);
            Assert.DoesNotContain(root, engine.Scenes.Roots);
            // Position is the world position: the parent's (10, 0, 0) plus the template's own (1,
            // 2, 0). The template's position therefore stays local to the parent.
            Assert.Equal(new Vector3(11, 2, 0), root.Transform.Position);
            Assert.DoesNotContain(EventLog.Events, e => e.EndsWith(":enable"));
            parent.SetActive(true);
            // Activating the parent enables one component of three. The root Door has Enabled
            // false, and the Hinge on Handle is held back by the inactive Frame, which leaves the
            // Door on Window.
            Assert.Equal(["Window/Door:enable"], EventLog.Events.Where(e => e.EndsWith(":enable")));
        }

        /// <summary>
        /// Parse stands outside the assertion and so has to succeed: the constructor's failure
        /// appears only on instantiating. The Hinge on A comes earlier in the text than the failing
        /// component on B, which makes the test cover a tree that is already partly built.
        /// </summary>
        [Fact]
        public void A_component_whose_constructor_throws_leaves_nothing_behind_and_names_the_place()
        {
            using var engine = EngineWithFixtures();
            engine.Components.Register<Throwing>();
            var template = Template.Parse("""
                { "name": "A", "components": [ { "type": "Hinge" } ], "children": [ { "name": "B", "components": [ { "type": "Throwing" } ] } ] }
                """, "T.prefab");
            EventLog.Events.Clear();
            var error = Assert.Throws<TemplateException>(() => template.Instantiate());
            Assert.Empty(EventLog.Events); // the hinge was never created, so it is not destroyed either
            Assert.Contains("Template 'T.prefab'", error.Message);
            Assert.Contains("object 'A/B', component 'Throwing'", error.Message);
            Assert.Contains("no light today", error.Message);
            Assert.Empty(engine.Scenes.Roots);
        }

        /// <summary>
        /// [-1, 2] has the right shape for Size, so Parse accepts it and only the setter can refuse
        /// it. That refusal must arrive as a TemplateException carrying the object path and the
        /// field, not as the setter's bare exception. MeshRenderer is not among the types the
        /// helper registers, so the engine has to know it already.
        /// </summary>
        [Fact]
        public void A_value_a_component_s_setter_refuses_is_a_problem_of_the_template_with_nothing_left()
        {
            using var engine = EngineWithFixtures();
            var template = Template.Parse("""
                { "name": "A", "children": [ { "name": "Quad", "components": [ { "type": "MeshRenderer", "fields": { "Size": [-1, 2] } } ] } ] }
                """, "T.prefab");
            var error = Assert.Throws<TemplateException>(() => template.Instantiate());
            var problem = Assert.Single(error.Problems);
            Assert.Equal(("A/Quad", "component 'MeshRenderer', field 'Size'"), (problem.ObjectPath, problem.Entry));
            Assert.Contains("must not be negative", problem.Message);
            Assert.Empty(engine.Scenes.Roots);
        }

        public sealed class Throwing : Component
        {
            public Throwing() => throw new InvalidOperationException("no light today");
        }
    }

    public class Problems
    {
        /// <summary>
        /// Each mistake here pairs with one row of the expected table below, so the two must be
        /// edited together. Both children named Twin share the path "Broken/Twin", and the child
        /// without a name can only be reported by its index under its parent. Kind "1" checks that
        /// the text of a number is refused as an enum value, although Enum.Parse would take it.
        /// </summary>
        const string Broken = """
            {
              "name": "Broken",
              "colour": "red",
              "position": [1],
              "components": [
                { "type": "Nope" },
                { "type": "Transform" },
                { "type": "Door", "fields": {
                    "Count": "four",
                    "Colour": 1,
                    "Kind": "Glass",
                    "Fixed": 1,
                    "Numbers": [1],
                    "Target": { "ref": "Nowhere" },
                    "HingeRef": { "ref": "" },
                    "Id": -1,
                    "Size": [1, 2, 3],
                    "Paint": "#F80"
                } },
                { "fields": {} }
              ],
              "children": [
                { "tag": "x" },
                { "name": "Twin" },
                { "name": "Twin", "components": [ { "type": "Door", "fields": { "Pivot": { "ref": "Twin" }, "Kind": "1" } } ] }
              ]
            }
            """;

        [Fact]
        public void Every_problem_is_reported_at_once_with_the_template_the_object_path_and_the_entry()
        {
            using var engine = EngineWithFixtures();
            var error = Assert.Throws<TemplateException>(() => Template.Parse(Broken, "effects/Broken.prefab"));

            (string Path, string Entry, string Message)[] expected =
            [
                ("Broken", "colour", "unknown key"),
                ("Broken", "position", "expects [x, y] or [x, y, z], got an array of 1"),
                ("Broken", "components[0] 'Nope'", "unknown component type 'Nope'"),
                ("Broken", "components[1] 'Transform'", "set it with position, rotation and scale"),
                ("Broken", "components[2] 'Door', field 'Count'", "expects an integer (int), got the text \"four\""),
                ("Broken", "components[2] 'Door', field 'Colour'", "Door has no public field or settable property of that name"),
                ("Broken", "components[2] 'Door', field 'Kind'", "expects one of Wooden, Iron (DoorKind), got the text \"Glass\""),
                ("Broken", "components[2] 'Door', field 'Fixed'", "no public field or settable property"),
                ("Broken", "components[2] 'Door', field 'Numbers'", "its type List<Int32> cannot be set from a template"),
                ("Broken", "components[2] 'Door', field 'Target'", "the path 'Nowhere' leads nowhere: 'Broken' has no child named 'Nowhere'"),
                ("Broken", "components[2] 'Door', field 'HingeRef'", "the object 'Broken' has no component of type Hinge"),
                ("Broken", "components[2] 'Door', field 'Id'", "expects a non-negative integer (uint), got the number -1"),
                ("Broken", "components[2] 'Door', field 'Size'", "expects [x, y], got an array of 3"),
                ("Broken", "components[2] 'Door', field 'Paint'", "expects a colour \"#RRGGBB\" or \"#RRGGBBAA\", got the text \"#F80\""),
                ("Broken", "components[3]", "the component has no 'type'"),
                ("Broken", "children[0]", "the object has no 'name'"),
                ("Broken/Twin", "components[0] 'Door', field 'Pivot'", "the path 'Twin' is ambiguous: 'Broken' has 2 children named 'Twin'"),
                ("Broken/Twin", "components[0] 'Door', field 'Kind'", "expects one of Wooden, Iron"),
            ];
            // The pairs of path and entry in the table are all different, so every row needs a
            // problem of its own. Together with the equal count below, this means that nothing
            // beyond the 18 rows was reported.
            foreach (var (path, entry, message) in expected)
                Assert.Contains(error.Problems, p => p.ObjectPath == path && p.Entry == entry && p.Message.Contains(message));
            Assert.Equal(expected.Length, error.Problems.Count);
            Assert.StartsWith($"Template 'effects/Broken.prefab' has {expected.Length} problems:", error.Message);
            Assert.Contains("object 'Broken/Twin', components[0] 'Door', field 'Pivot': the path 'Twin' is ambiguous", error.Message);
            // The hint lists Door's settable members alphabetically and leaves out Fixed. A new
            // settable member of Door that sorts before Weight has to be added here.
            Assert.Contains("settable: AnyBehaviour, Big, Count, Enabled, HingeRef, Id, Kind, Label, Locked, Numbers, Offset, Paint, Pivot, Precise, SeenAtCreate, Size, Speed, Target, Weight", error.Message);
        }

        /// <summary>
        /// Each text must give exactly one problem, so a single mistake may not set off follow-up
        /// errors. 1e39 is valid JSON but lies beyond the largest float, about 3.4e38. A name with
        /// "/" is refused because reference paths use that character as their separator.
        /// </summary>
        [Theory]
        [InlineData("{ \"name\": \"A\", ", "it is not valid JSON")]
        [InlineData("[]", "an object is a JSON object, not an array of 0")]
        [InlineData("{ \"name\": \"A\", \"name\": \"B\" }", "the key appears twice")]
        [InlineData("{ \"name\": \"A/B\" }", "contains '/'")]
        [InlineData("{ \"name\": \"A\", \"components\": [ { \"type\": \"Door\", \"fields\": { \"Speed\": 1e39 } } ] }", "expects a number (float), got the number 1e39")]
        [InlineData("{ \"name\": \"A\", \"components\": [ { \"type\": \"Door\", \"fields\": { \"Target\": \"Frame\" } } ] }", "expects a reference {\"ref\": \"path/of/object\"} or null")]
        [InlineData("{ \"name\": \"A\\ud800\" }", "not valid Unicode")]      // a lone surrogate escaped in a value
        [InlineData("{ \"na\\udc00me\": \"A\" }", "not valid Unicode")]      // ... in a key
        public void Malformed_templates_give_one_clear_problem(string text, string message)
        {
            using var engine = EngineWithFixtures();
            var error = Assert.Throws<TemplateException>(() => Template.Parse(text, "t.prefab"));
            Assert.Contains(message, Assert.Single(error.Problems).Message);
        }

        /// <summary>
        /// Here the C# string itself holds the unpaired surrogate, rather than a JSON escape for
        /// one. Encoding such a string as UTF-8 with the default settings would silently put U+FFFD
        /// in its place, and the test demands a reported problem instead.
        /// </summary>
        [Fact]
        public void A_lone_surrogate_in_the_text_itself_is_a_problem_too()
        {
            using var engine = EngineWithFixtures();
            var error = Assert.Throws<TemplateException>(() => Template.Parse("{ \"name\": \"A" + '\ud800' + "\" }", "t.prefab"));
            Assert.Contains("not valid Unicode", Assert.Single(error.Problems).Message);
        }
    }

    public class Registry
    {
        /// <summary>
        /// Registering both Lamp types is allowed; the clash is reported only when a template uses
        /// the short name. The full name is the reflection name, in which "+" joins a nested type
        /// to the type around it.
        /// </summary>
        [Fact]
        public void Short_names_shared_by_two_types_must_be_written_in_full()
        {
            using var engine = TestEngine.Create();
            engine.Components.Register<Alpha.Lamp>();
            engine.Components.Register<Beta.Lamp>();
            var error = Assert.Throws<TemplateException>(() =>
                Template.Parse("""{ "name": "A", "components": [ { "type": "Lamp" } ] }""", "t"));
            Assert.Contains("ambiguous (Meadowkin.Engine.Tests.Templates.Alpha+Lamp, Meadowkin.Engine.Tests.Templates.Beta+Lamp)", error.Message);

            var lamp = Template.Parse("""{ "name": "A", "components": [ { "type": "Meadowkin.Engine.Tests.Templates.Beta+Lamp", "fields": { "Lumens": 800 } } ] }""", "t")
                .Instantiate().GetComponent<Beta.Lamp>();
            Assert.Equal(800, lamp!.Lumens);
        }

        /// <summary>
        /// Alpha.Lamp claims "Lamp" explicitly, so the later plain registration of Beta.Lamp
        /// neither takes the name over nor makes it ambiguous. A second explicit claim to the same
        /// name throws at once. Watts also shows which type was chosen, as a field unknown to the
        /// type would fail the parse.
        /// </summary>
        [Fact]
        public void An_explicit_name_owns_that_name()
        {
            using var engine = TestEngine.Create();
            engine.Components.Register<Alpha.Lamp>("Lamp");
            engine.Components.Register<Beta.Lamp>();
            Assert.NotNull(Template.Parse("""{ "name": "A", "components": [ { "type": "Lamp", "fields": { "Watts": 60 } } ] }""", "t")
                .Instantiate().GetComponent<Alpha.Lamp>());
            Assert.Throws<InvalidOperationException>(() => engine.Components.Register<Beta.Lamp>("Lamp"));
        }

        [Fact]
        public void Registering_an_assembly_takes_its_public_concrete_components()
        {
            var registry = new ComponentRegistry();
            // A lower bound is used so that adding components to this assembly doesn't break the
            // test.
            Assert.True(registry.RegisterAssembly(typeof(Door).Assembly) >= 5);
            using var engine = TestEngine.Create();
            // Door and Hinge are registered only in the separate registry passed as the third
            // argument, not on this engine, so the parse succeeds through that registry. The
            // engine is still needed for instantiating.
            var root = Template.Parse("""{ "name": "A", "components": [ { "type": "Door" }, { "type": "Hinge" } ] }""", "t", registry).Instantiate();
            Assert.NotNull(root.GetComponent<Door>());
            var error = Assert.Throws<TemplateException>(() => Template.Parse("""{ "name": "A", "components": [ { "type": "AbstractPart" } ] }""", "t", registry));
            Assert.Contains("unknown component type 'AbstractPart'", error.Message);
        }

        /// <summary>
        /// Registration itself refuses these types with an ArgumentException, before any template
        /// can name them.
        /// </summary>
        [Theory]
        [InlineData(typeof(Transform), "has its Transform already")]
        [InlineData(typeof(AbstractPart), "abstract")]
        [InlineData(typeof(string), "not a component")]
        public void Types_that_cannot_be_created_are_refused(Type type, string reason)
        {
            var error = Assert.Throws<ArgumentException>(() => new ComponentRegistry().Register(type));
            Assert.Contains(reason, error.Message);
        }
    }

    public class ScriptComponents
    {
        const string Villager = """
            { "name": "Village", "children": [
                { "name": "Villager", "components": [ { "type": "HotFix.Creature", "fields": { "hp": 5, "nick": "Ada" } } ] },
                { "name": "Guard", "components": [ { "type": "Door", "fields": { "AnyBehaviour": { "ref": "Villager" } } } ] }
            ] }
            """;

        /// <summary>
        /// The registry is asked first and the script host only for names it lacks: Door never
        /// reaches the host, and HotFix.Creature reaches it once.
        /// </summary>
        [Fact]
        public void Names_the_registry_does_not_know_go_to_the_script_host_which_creates_them()
        {
            using var engine = EngineWithFixtures();
            var host = new FakeScriptHost();
            engine.Components.ScriptResolver = host;

            var root = Template.Parse(Villager, "village.prefab").Instantiate();

            Assert.Equal(["HotFix.Creature"], host.Asked);
            var villager = root.Transform.Find("Villager")!.SceneObject;
            var carrier = villager.GetComponent<Carrier>()!;
            var creature = Assert.IsType<ScriptCreature>(carrier.Instance);
            Assert.Equal((5, "Ada"), (creature.hp, creature.nick));
            // The carrier saw hp 5 when it was created, so script fields follow the same rule as
            // ordinary ones and are set before creation.
            Assert.Equal(5, carrier.HpAtCreate);
            Assert.Same(villager, creature.SceneObject);
            // A reference to a script component yields the script object itself, not the Carrier
            // that holds it. The path "Villager" is followed from the root, which is why Guard can
            // name its sibling directly.
            Assert.Same(creature, root.Transform.Find("Guard")!.SceneObject.GetComponent<Door>()!.AnyBehaviour);
        }

        /// <summary>
        /// The same text is parsed twice, before and after a host is attached. Without one,
        /// Creature is an unknown type; with one, the type is found and its field names are
        /// checked, so the complaint moves to mana. Ghost stays unknown, but the message then says
        /// that the host was consulted as well.
        /// </summary>
        [Fact]
        public void Script_fields_are_checked_and_unknown_names_are_reported()
        {
            using var engine = EngineWithFixtures();
            var text = """{ "name": "A", "components": [ { "type": "Creature", "fields": { "mana": 1 } }, { "type": "Ghost" } ] }""";
            var withoutHost = Assert.Throws<TemplateException>(() => Template.Parse(text, "t"));
            Assert.Contains("unknown component type 'Creature' (not registered, and no script host is attached)", withoutHost.Message);

            engine.Components.ScriptResolver = new FakeScriptHost();
            var withHost = Assert.Throws<TemplateException>(() => Template.Parse(text, "t"));
            Assert.Equal(2, withHost.Problems.Count);
            Assert.Contains("ScriptCreature has no public field or settable property of that name (settable: Enabled, hp, nick)", withHost.Message);
            Assert.Contains("unknown component type 'Ghost' (neither registered nor a script component type)", withHost.Message);
        }
    }
}
