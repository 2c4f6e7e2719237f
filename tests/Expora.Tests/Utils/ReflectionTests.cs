/*
 * Checks ReflectionHelperMethods, plus the component helpers GetCopyOf and ValuesEqual, against
 * small fixture types whose members differ in access, kind and declaring level. The expected lists
 * spell out member names in order, so adding, renaming or moving a fixture member changes the
 * results. Car inherits from Vehicle to test walks through base classes, while Gauge sits below
 * the engine classes to test where those walks end. The constructor attaches a memory log to the
 * engine, and several tests then count the messages their own calls produced.
 */
using System.Reflection;
using BrixUtils;
using Expora.Platform;

namespace Expora.Tests.Utils;

#pragma warning disable CS0169, CS0414, CS0649, IDE0051, IDE0044, CA1822, CA1823 // members read only through reflection

/// <summary>
/// Base level for the walks that start at Car. Reflection on Car does not return the private
/// members of this class, so secret and Spin can be found by visiting Vehicle itself, while the
/// protected members are visible from both levels.
/// </summary>
internal class Vehicle
{
    private int secret;
    protected int shared;
    protected int Hidden { get; set; }
    private void Spin() => SpinCount++;
    /// <summary>
    /// Public so that a test can see that the private Spin ran.
    /// </summary>
    public int SpinCount;
}

internal sealed class Car : Vehicle
{
    public int count;
    public float Speed { get; set; }
    /// <summary>
    /// ReadOnly and WriteOnly each lack one accessor, which keeps them out of the read-write
    /// properties that GetAllVariables lists.
    /// </summary>
    public int ReadOnly => 1;
    public int WriteOnly { set { } }
    /// <summary>
    /// Reflection knows the indexer as "Item". It has both accessors and is still absent from the
    /// expected variable list.
    /// </summary>
    public int this[int i] { get => i; set { } }
    private string name = "";
    /// <summary>
    /// An ordinary field whose name contains the words used for property storage. It must stay in
    /// the variable list, unlike the real storage field of Speed.
    /// </summary>
    public string BackingFieldLike = "";
    public void Honk() => Honks++;
    /// <summary>
    /// Shares its name with the public overload but needs an argument, so a call by name without
    /// arguments has to settle on the other one.
    /// </summary>
    private void Honk(int times) => Honks += times;
    public int Honks;
    /// <summary>
    /// Throws with a recognisable message, so a test can tell this exception from a
    /// TargetInvocationException wrapped around it.
    /// </summary>
    public void Fail() => throw new InvalidOperationException("inner");
}

internal sealed class Gauge : ScriptBehaviour
{
    public int level;
    public string? label;
    public List<int> readings = [];
    public float Pressure { get; set; }
    /// <summary>
    /// Storage for a hand-written property. Its name lacks the &lt;Name&gt;k__BackingField form, so
    /// it is listed as a variable beside InternalState.
    /// </summary>
    private int internalState;
    public Vector3Holder holder;

    public int InternalState
    {
        get => internalState;
        set => internalState = value;
    }
}

internal struct Vector3Holder
{
    public System.Numerics.Vector3 Value;
}

/// <summary>
/// Has a level field just like Gauge but is unrelated to it, so a refused copy between the two
/// comes from the type and not from a missing member.
/// </summary>
internal sealed class Thermometer : ScriptBehaviour
{
    public int level;
}

/// <summary>Counts how often the interface lookup by name is asked.</summary>
internal sealed class TwoCollections : List<int>, ICollection<string>
{
    /// <summary>
    /// These stubs satisfy ICollection&lt;string&gt;, while List&lt;int&gt; already brings
    /// ICollection&lt;int&gt;. Type.GetInterface raises AmbiguousMatchException when one simple
    /// name fits two constructions, so this type tests that the helper copes with that case.
    /// </summary>
    public bool IsReadOnly => false;
    public void Add(string item) { }
    public bool Contains(string item) => false;
    public void CopyTo(string[] array, int arrayIndex) { }
    public bool Remove(string item) => false;
    IEnumerator<string> IEnumerable<string>.GetEnumerator() => Enumerable.Empty<string>().GetEnumerator();
}

/// <summary>
/// TypeDelegator forwards to the wrapped type, so the helper sees a working List&lt;int&gt; while
/// the override counts the questions it asks. A count that stays put between two calls shows that
/// the answer came from a cache.
/// </summary>
internal sealed class CountingType(Type inner) : TypeDelegator(inner)
{
    public int InterfaceLookups { get; private set; }

    public override Type? GetInterface(string name, bool ignoreCase)
    {
        InterfaceLookups++;
        return base.GetInterface(name, ignoreCase);
    }
}

/// <summary>
/// xUnit builds a new instance for each test and disposes it afterwards, so every test starts with
/// its own engine and an empty log.
/// </summary>
public sealed class ReflectionTests : IDisposable
{
    private readonly Engine engine = new();
    private readonly MemoryLogSink log = new();
    private readonly ReflectionHelperMethods reflection = new();

    public ReflectionTests() => engine.Logger.AddSink(log);

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Keeps order and duplicates, so comparing the result also checks the sequence of levels and
    /// repeated members.
    /// </summary>
    private static string[] Names(IEnumerable<MemberInfo> members) => members.Select(m => m.Name).ToArray();

    [Fact]
    public void GetAllVariables_lists_fields_then_read_write_properties_without_storage_fields()
    {
        var names = Names(reflection.GetAllVariables(typeof(Car)));
        // Fields come before properties. Among the fields the public ones lead, inherited
        // SpinCount included, then the non-public ones visible from Car, and last the private
        // secret, which takes a visit to Vehicle.
        Assert.Equal(["count", "BackingFieldLike", "Honks", "SpinCount", "name", "shared", "secret", "Speed", "Hidden"], names);
        Assert.Equal(names, Names(reflection.GetAllVariables(new Car())));

        // The auto-property Speed keeps its value in a private field of this name, from which
        // GetName takes the part between the angle brackets.
        var storage = typeof(Car).GetField("<Speed>k__BackingField", BindingFlags.NonPublic | BindingFlags.Instance)!;
        Assert.Equal("Speed", reflection.GetName(storage));
        Assert.Equal("ackingFieldLike", reflection.GetName(typeof(Car).GetField("BackingFieldLike")!));
        Assert.Equal("Speed", reflection.GetName(typeof(Car).GetProperty("Speed")!));
        Assert.Equal("count", reflection.GetName(typeof(Car).GetField("count")!));
    }

    [Fact]
    public void GetAllVariables_of_a_component_leaves_out_the_engine_classes_own_members()
    {
        var names = Names(reflection.GetAllVariables(typeof(Gauge)));
        // Enabled and IsDestroyed are not declared on Gauge and still belong to the list. The next
        // check rules out just those members whose declaring type is Component.
        Assert.Equal(["level", "label", "readings", "holder", "internalState", "Pressure", "InternalState", "Enabled", "IsDestroyed"], names);
        Assert.DoesNotContain(reflection.GetAllVariables(typeof(Gauge)), m => m.DeclaringType == typeof(Component));
    }

    [Fact]
    public void Base_class_walks_list_per_level_and_stop_at_the_engine_classes()
    {
        // The filter drops property storage such as <Speed>k__BackingField, leaving the fields
        // written by hand. With true, a member visible from several levels appears once.
        Assert.Equal(["name", "shared", "secret"], Names(reflection.GetNonPublicFieldsInBaseClasses(typeof(Car), true)).Where(n => !n.StartsWith('<')));
        // With false, the protected shared is reported at Car and again at Vehicle, giving two
        // entries. The private secret is visible at Vehicle alone and gives one.
        var twice = Names(reflection.GetNonPublicFieldsInBaseClasses(typeof(Car), false)).Where(n => !n.StartsWith('<')).ToArray();
        Assert.Equal(2, twice.Count(n => n == "shared"));
        Assert.Single(twice, "secret");
        Assert.Equal(["Hidden"], Names(reflection.GetNonPublicPropertiesInBaseClasses(typeof(Car), true)));
        Assert.Equal(["Hidden", "Hidden"], Names(reflection.GetNonPublicPropertiesInBaseClasses(typeof(Car), false)));
        Assert.Contains("Spin", Names(reflection.GetNonPublicMethodsInBaseClasses(typeof(Car), true)));
        // MemberwiseClone is a protected method of object, so its absence shows that the walk ends
        // before reaching object.
        Assert.DoesNotContain("MemberwiseClone", Names(reflection.GetNonPublicMethodsInBaseClasses(typeof(Car), true)));

        // Each of these types ends a walk, so starting on one yields nothing, not even its own
        // non-public members.
        foreach (var bound in new[] { typeof(object), typeof(EngineObject), typeof(Component), typeof(Behaviour), typeof(ScriptBehaviour) })
        {
            Assert.Empty(reflection.GetNonPublicFieldsInBaseClasses(bound, false));
            Assert.Empty(reflection.GetNonPublicMethodsInBaseClasses(bound, false));
        }

        Assert.Equal(typeof(Vehicle), reflection.GetNonPublicFieldInBaseClasses(typeof(Car), "secret", false)!.DeclaringType);
        Assert.Equal(typeof(Vehicle), reflection.GetNonPublicPropertyInBaseClasses(typeof(Car), "Hidden", true)!.DeclaringType);
        Assert.Null(reflection.GetNonPublicFieldInBaseClasses(typeof(Gauge), "Started", false));
        Assert.Null(reflection.GetNonPublicMethodInBaseClasses(typeof(Car), "Nothing", false));
    }

    [Fact]
    public void Values_are_read_and_written_by_member_with_the_stated_failures()
    {
        var car = new Car { count = 3 };
        var speed = typeof(Car).GetProperty("Speed")!;
        reflection.SetValue(speed, car, 2.5f);
        Assert.Equal(2.5f, reflection.GetValue(speed, car));
        reflection.SetValue(typeof(Car).GetField("count")!, car, 4);
        Assert.Equal(4, reflection.GetValue(typeof(Car).GetField("count")!, car));

        var indexer = typeof(Car).GetProperty("Item")!;
        // An indexer needs an index that these calls cannot supply. Reading gives null, writing
        // does nothing, and each logs one warning, hence the count of 2.
        Assert.Null(reflection.GetValue(indexer, car));
        reflection.SetValue(indexer, car, 1);
        Assert.Equal(2, log.Messages.Count(m => m.StartsWith("Sorry. We do not support indexed properties yet.", StringComparison.Ordinal)));
        Assert.All(log.Entries, e => Assert.Equal(LogLevel.Warning, e.Level));

        // A method is neither field nor property, so it has no value or variable type, and the
        // helper raises its own message. A null member ends the same way when setting.
        var method = typeof(Car).GetMethod("Honk", Type.EmptyTypes)!;
        Assert.Equal("Couldn't Get the value", Assert.Throws<InvalidOperationException>(() => reflection.GetValue(method, car)).Message);
        Assert.Equal("Couldn't Set the value", Assert.Throws<InvalidOperationException>(() => reflection.SetValue(null, car, 1)).Message);
        Assert.Equal("Sorry, I could find out the Variable Type", Assert.Throws<InvalidOperationException>(() => reflection.GetVariableType(method)).Message);
        // A value of the wrong type and a property without a setter both surface as the
        // ArgumentException that reflection itself raises, since Assert.Throws accepts no other
        // type.
        Assert.Throws<ArgumentException>(() => reflection.SetValue(typeof(Car).GetField("count")!, car, "text"));
        Assert.Throws<ArgumentException>(() => reflection.SetValue(typeof(Car).GetProperty("ReadOnly")!, car, 1));
        Assert.Equal(typeof(float), reflection.GetVariableType(speed));
    }

    /// <summary>
    /// The flags stand for struct, list, reference and collection, in that order. Primitives and
    /// enums are value types but do not count as structs, arrays and dictionaries are collections
    /// but not lists, and string is not a collection although it can be enumerated.
    /// </summary>
    [Theory]
    [InlineData(typeof(List<int>), false, true, true, true)]
    [InlineData(typeof(int[]), false, false, true, true)]
    [InlineData(typeof(Dictionary<int, int>), false, false, true, true)]
    [InlineData(typeof(Car), false, false, true, false)]
    [InlineData(typeof(int), false, false, false, false)]
    [InlineData(typeof(LogLevel), false, false, false, false)]
    [InlineData(typeof(System.Numerics.Vector3), true, false, false, false)]
    [InlineData(typeof(string), false, false, true, false)]
    public void Types_are_classified(Type type, bool isStruct, bool isList, bool isReference, bool isCollection)
    {
        Assert.Equal(isStruct, reflection.IsStruct(type));
        Assert.Equal(isList, reflection.IsList(type));
        Assert.Equal(isReference, reflection.IsReferenceType(type));
        Assert.Equal(isCollection, reflection.IsCollectionType(type));
    }

    [Fact]
    public void Member_forms_of_the_classification_use_the_member_type()
    {
        Assert.True(reflection.IsCollectionType(typeof(Gauge).GetField("readings")!));
        Assert.True(reflection.IsStruct(typeof(Gauge).GetField("holder")!));
        Assert.False(reflection.IsReferenceType(typeof(Gauge).GetProperty("Pressure")!));
    }

    [Fact]
    public void ImplementsInterface_asks_the_type_once_per_name_and_caches_negative_answers()
    {
        var type = new CountingType(typeof(List<int>));
        Assert.True(reflection.ImplementsInterface(type, "ICollection`1"));
        // A second helper instance gets the answer without another lookup, so the cache is shared
        // between instances and the count stays at 1.
        Assert.True(new ReflectionHelperMethods().ImplementsInterface(type, "ICollection`1"));
        Assert.Equal(1, type.InterfaceLookups);
        // Names are case-sensitive. The lower-case spelling is a new question, raising the count
        // from 1 to 2, and its negative answer is remembered for the repeat.
        Assert.False(reflection.ImplementsInterface(type, "icollection`1"));
        Assert.False(reflection.ImplementsInterface(type, "icollection`1"));
        Assert.Equal(2, type.InterfaceLookups);
        Assert.False(reflection.ImplementsInterface(typeof(Car), "IDisposable"));
        Assert.True(reflection.ImplementsInterface(typeof(int[]), "IList"));
        // Two constructions of one generic interface share its simple name.
        Assert.True(reflection.ImplementsInterface(typeof(TwoCollections), "ICollection`1"));
        Assert.True(reflection.IsCollectionType(typeof(TwoCollections)));
    }

    [Fact]
    public void CallMethod_prefers_public_then_base_private_and_lets_errors_through()
    {
        var car = new Car();
        Assert.True(reflection.CallMethod(car, "Honk"));
        Assert.Equal(1, car.Honks);
        // Spin is private to Vehicle, so it is found by searching the base classes after the
        // public lookup fails.
        Assert.True(reflection.CallMethod(car, "Spin"));
        Assert.Equal(1, car.SpinCount);
        Assert.False(reflection.CallMethod(car, "Nothing"));
        // The caller receives the exception thrown inside Fail itself, not a reflection wrapper
        // around it.
        Assert.Equal("inner", Assert.Throws<InvalidOperationException>(() => reflection.CallMethod(car, "Fail")).Message);
    }

    [Fact]
    public void GetCopyOf_copies_members_declared_on_the_type_only()
    {
        var source = new SceneObject("source").AddComponent<Gauge>();
        source.level = 7;
        source.label = "hot";
        source.Pressure = 2f;
        source.InternalState = 5;
        source.Enabled = false;
        var target = new SceneObject("target").AddComponent<Gauge>();

        Assert.Same(target, target.GetCopyOf(source));
        Assert.Equal((7, "hot", 2f, 5), (target.level, target.label, target.Pressure, target.InternalState));
        // The copy is shallow: both components now hold the same list, so a change through one
        // shows in the other.
        Assert.Same(source.readings, target.readings);
        Assert.True(target.Enabled); // declared on a base class: not copied
        Assert.Equal("target", target.Name);

        var other = new SceneObject("other").AddComponent<Thermometer>();
        other.level = 1;
        // A source of a different type gives null and leaves the receiver alone, so level stays 1
        // instead of becoming 7.
        Assert.Null(other.GetCopyOf<Component>(source));
        Assert.Equal(1, other.level);
    }

    [Fact]
    public void ValuesEqual_logs_the_first_discrepancy_and_ignores_engine_names()
    {
        var a = new SceneObject("a").AddComponent<Gauge>();
        var b = new SceneObject("b").AddComponent<Gauge>();
        b.SceneObject.Tag = "Other";
        // Each Gauge creates its own list. Sharing one makes readings equal even by reference, so
        // the differing names and tag are what this comparison has to ignore.
        b.readings = a.readings;
        Assert.True(a.ValuesEqual(b));
        Assert.Empty(log.Entries);

        b.level = 3;
        Assert.False(a.ValuesEqual(b));
        Assert.Equal("Found discrepancy with variable level. First value was 0, while second was 3", Assert.Single(log.Messages));

        b.level = 0;
        b.label = "set";
        Assert.False(a.ValuesEqual(b));
        // The first label is null here. The result is false, but no message is added, so the log
        // still holds the one about level.
        Assert.Single(log.Messages);

        a.label = "x";
        b.label = null;
        Assert.False(a.ValuesEqual(b));
        // With a first value present and a null second one, the message is written and ends in
        // empty text.
        Assert.Equal("Found discrepancy with variable label. First value was x, while second was ", log.Messages[^1]);
    }
}
