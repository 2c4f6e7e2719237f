/*
 * Checks the logging calls of scripts: level, message, context, class tags and the line that names
 * the calling method. Tags go by declared class, so the tests that register one use classes of
 * their own and Untagged never gets one; a tag on a shared class could change the lines another
 * test expects.
 */
using Expora.Platform;

namespace Expora.Tests;

internal class TaggedBase : ScriptBehaviour
{
}

internal sealed class TaggedDerived : TaggedBase
{
}

internal sealed class FormatTagged : ScriptBehaviour
{
}

internal sealed class Untagged : ScriptBehaviour
{
    /// <summary>
    /// The first argument is the context; the others are paired in order with this method's
    /// parameters, whose names and types the test expects word for word.
    /// </summary>
    public void Probe(int count, string label) => DebugEx.PrintMethodName(SceneObject, count, label);

    public void ProbeBare() => DebugEx.PrintMethodName();
}

public sealed class DebugExTests : AppTestBase
{
    [Fact]
    public void Untagged_lines_pass_the_message_with_level_and_context()
    {
        var c = new SceneObject("owner").AddComponent<Untagged>();
        c.Log("ShowLoginPage_Enter");
        c.LogWarning("w");
        c.LogError("e");
        c.Log(null);
        c.LogFormat("{0}-{1}", "a", "b");
        // Neither call adds an entry, so the list below ends with the formatted line.
        c.Assert(false);
        c.Assert("never", false);

        var entries = Log.Entries;
        Assert.Equal(
            [(LogLevel.Info, "ShowLoginPage_Enter"), (LogLevel.Warning, "w"), (LogLevel.Error, "e"), (LogLevel.Info, ""), (LogLevel.Info, "a-b")],
            entries.Select(e => (e.Level, e.Message)));
        Assert.All(entries, e => Assert.Same(c.SceneObject, e.Context));
    }

    [Fact]
    public void Tags_follow_the_declared_class_and_can_be_replaced()
    {
        var derived = new SceneObject("d").AddComponent<TaggedDerived>();
        derived.RegisterTag("Home");
        // The tag is found by the type the call is made through: the same object seen as
        // TaggedBase logs without one.
        derived.Log("Home Enter");
        derived.Log(null);
        ((TaggedBase)derived).Log("as base");
        derived.RegisterTag("Main");
        derived.LogError("again");

        Assert.Equal(["[Home] Home Enter", "[Home] ", "as base", "[Main] again"], Messages);
        Assert.Equal(LogLevel.Error, Log.Entries[^1].Level);
    }

    [Fact]
    public void A_tag_goes_through_the_formatter_with_the_format()
    {
        var c = new SceneObject("f").AddComponent<FormatTagged>();
        c.RegisterTag("{0}");
        // The tag joins the format before the arguments are filled in: [{0}] x {1} with a and b
        // gives [a] x b.
        c.LogWarningFormat("x {1}", "a", "b");
        Assert.Equal("[a] x b", Assert.Single(Messages));
    }

    [Fact]
    public void PrintMethodName_names_the_caller_and_pairs_values_with_its_parameters()
    {
        var c = new SceneObject("p").AddComponent<Untagged>();
        c.Probe(3, "x");
        c.ProbeBare();

        Assert.Equal(["I'm in Void Probe(Int32, System.String)", "Int32: count = 3\nString: label = x\n", "I'm in Void ProbeBare()"], Messages);
        Assert.Same(c.SceneObject, Log.Entries[0].Context);
        Assert.Null(Log.Entries[1].Context);
    }
}
