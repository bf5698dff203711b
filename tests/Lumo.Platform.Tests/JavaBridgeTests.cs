/*
 * Checks how classes registered with JavaBridge are found, read and called by name. Each test
 * builds a JavaClass under one shared class name, registers it, and then follows the chain from
 * FindClass over GetStaticObject to Call or CallText. A registration is reached through static
 * calls and so outlives the test that made it, which is why Dispose takes the name out again.
 */
using Lumo.Platform.Android;

namespace Lumo.Platform.Tests;

public sealed class JavaBridgeTests : IDisposable
{
    private const string ClassName = "com.example.Receiver";

    public void Dispose()
    {
        JavaBridge.UnregisterClass(ClassName);
    }

    [Fact]
    public void A_registered_class_gives_its_static_object_whose_methods_are_called_with_texts()
    {
        var calls = new List<(string, string)>();
        var handler = new JavaObject(ClassName)
            .WithMethod("handle", (a, b) => calls.Add((a, b)))
            .WithMethod("read", () => "ua text");
        var javaClass = new JavaClass(ClassName);
        javaClass.SetStatic("handler", handler);
        JavaBridge.RegisterClass(javaClass);

        JavaObject? found = JavaBridge.FindClass(ClassName).GetStaticObject("handler");
        found!.Call("handle", "-1", "x");

        Assert.Equal([("-1", "x")], calls);
        Assert.Equal("ua text", found.CallText("read"));
    }

    [Fact]
    public void A_declared_field_without_a_value_reads_as_null()
    {
        var javaClass = new JavaClass(ClassName);
        // Setting null still declares the field. A field that was never set is a different case,
        // and the "missing" row of Failures expects NoSuchFieldError for it.
        javaClass.SetStatic("handler", null);
        JavaBridge.RegisterClass(javaClass);

        Assert.Null(JavaBridge.FindClass(ClassName).GetStaticObject("handler"));
    }

    /// <summary>
    /// The steps are lambdas, so nothing is looked up before the test has registered its class. The
    /// fourth row names a method that exists, but with two parameters, and CallText passes none.
    /// </summary>
    public static TheoryData<string, Action> Failures => new()
    {
        { "ClassNotFoundException", () => JavaBridge.FindClass("com.example.Missing") },
        { "NoSuchFieldError", () => JavaBridge.FindClass(ClassName).GetStaticObject("missing") },
        { "NoSuchMethodError", () => JavaBridge.FindClass(ClassName).GetStaticObject("handler")!.Call("missing", "a", "b") },
        { "NoSuchMethodError", () => JavaBridge.FindClass(ClassName).GetStaticObject("handler")!.CallText("handle") },
        { "threw InvalidOperationException: host failed", () => JavaBridge.FindClass(ClassName).GetStaticObject("handler")!.CallText("broken") },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Every_failing_step_throws_a_java_exception(string expected, Action step)
    {
        var javaClass = new JavaClass(ClassName);
        javaClass.SetStatic("handler", new JavaObject(ClassName)
            .WithMethod("handle", (_, _) => { })
            .WithMethod("broken", () => throw new InvalidOperationException("host failed")));
        JavaBridge.RegisterClass(javaClass);

        // Throws accepts exactly JavaException, so the InvalidOperationException out of "broken"
        // has to arrive wrapped, with its type and text in the message.
        JavaException failure = Assert.Throws<JavaException>(step);

        Assert.Contains(expected, failure.Message);
    }
}
