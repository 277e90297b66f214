/*
 * Checks the Java bridge against class definitions registered from C#, so no Java runtime is
 * called on. The constructor starts a headless session and registers two definitions, test.Sample
 * and test.Item, and the bodies of the first create objects of the second. The tests open a
 * JavaClass by name, go through it to static members and objects, and compare results, exception
 * class names and the bridge's count of open handles. That count is static and shared, so tests
 * dispose what they open before they expect zero.
 */
using Engine;

namespace Engine.Tests.Android;

public sealed class JavaBridgeTests : IDisposable
{
    private const string ClassName = "test.Sample";

    private readonly HeadlessSession session = HeadlessSession.Start();
    /// <summary>
    /// Holds the argument arrays as the "ping" body received them, so a test can inspect what
    /// crossed the bridge.
    /// </summary>
    private readonly List<object?[]> pings = new();
    /// <summary>
    /// Backs the static field MODE, which has a getter and a setter over it.
    /// </summary>
    private string mode = "hello";

    public JavaBridgeTests()
    {
        // The state of a test.Item object is the string given to NewObject: "name" returns it and
        // "size" is its length, so "abcd" gives 4.
        var item = new JavaClassDefinition("test.Item")
            .Method("name", 0, (state, _) => (string)state)
            .Field("size", state => ((string)state).Length)
            .StaticMethod("kind", 0, _ => "item")
            .StaticField("LIMIT", () => 3);
        JavaBridge.Register(new JavaClassDefinition(ClassName)
            .StaticMethod("add", 2, args => JavaArgs.Int(args, 0) + JavaArgs.Int(args, 1))
            .StaticMethod("ping", 3, args =>
            {
                pings.Add(args);
                return null;
            })
            .StaticMethod("make", 1, args => item.NewObject(JavaArgs.Text(args, 0)!))
            .StaticMethod("broken", 0, _ => throw new InvalidOperationException("inner trouble"))
            .StaticMethod("raises", 0, _ => throw new JavaException("java.io.IOException", "disk"))
            .StaticMethod("big", 0, _ => 5L)
            .StaticMethod("nothing", 0, _ => null)
            .StaticField("MODE", () => mode, v => mode = (string)v!)
            .StaticField("FINAL", () => 7));
        // Registering test.Item after test.Sample works because the "make" body uses the
        // definition only when it is called.
        JavaBridge.Register(item);
    }

    public void Dispose() => session.Dispose();

    /// <summary>
    /// Pairs a label with the expected Java class name. The label selects the case in the test
    /// below, so both spellings must match: a label without its case throws nothing and fails,
    /// except "missing class", which acts in the constructor call.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "missing class", "java.lang.ClassNotFoundException" },
        { "missing static method", "java.lang.NoSuchMethodError" },
        { "missing instance method", "java.lang.NoSuchMethodError" },
        { "missing static field", "java.lang.NoSuchFieldError" },
        { "missing instance field", "java.lang.NoSuchFieldError" },
        { "too few arguments", "java.lang.NoSuchMethodError" },
        { "argument of the wrong type", "java.lang.NoSuchMethodError" },
        { "result of the wrong type", "java.lang.NoSuchMethodError" },
        { "int result read as long", "java.lang.NoSuchMethodError" },
        { "null result read as int", "java.lang.NoSuchMethodError" },
        { "field of the wrong type", "java.lang.NoSuchFieldError" },
        { "write to a final field", "java.lang.IllegalArgumentException" },
        { "disposed object as argument", "java.lang.IllegalArgumentException" },
        { "exception thrown by the body", "java.lang.RuntimeException" },
        { "Java exception raised by the body", "java.io.IOException" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_raise_the_java_exception_and_leak_no_handle(string failure, string javaClass)
    {
        // The using declarations sit inside the lambda so that the class and the object are
        // disposed while the exception unwinds, before the handle count is read.
        var ex = Assert.Throws<JavaException>(() =>
        {
            using var cls = new JavaClass(failure == "missing class" ? "test.Absent" : ClassName);
            using var obj = cls.CallStatic<JavaObject>("make", "abc");
            switch (failure)
            {
                case "missing static method": cls.CallStatic("absent"); break;
                case "missing instance method": obj.Call("absent"); break;
                case "missing static field": cls.GetStatic<int>("ABSENT"); break;
                case "missing instance field": obj.Get<int>("absent"); break;
                case "too few arguments": cls.CallStatic<int>("add", 1); break;
                case "argument of the wrong type": cls.CallStatic<int>("add", 1, "2"); break;
                case "result of the wrong type": cls.CallStatic<string>("make", "x"); break;
                // The body returns a boxed int 3, and the bridge is expected not to widen it to
                // long.
                case "int result read as long": cls.CallStatic<long>("add", 1, 2); break;
                // Null has no int form, so this must fail, while the same method read as a string
                // gives null.
                case "null result read as int": cls.CallStatic<int>("nothing"); break;
                case "field of the wrong type": cls.GetStatic<string>("FINAL"); break;
                case "write to a final field": cls.SetStatic("FINAL", 8); break;
                case "disposed object as argument":
                    // This object is disposed by hand before the call, so it adds nothing to the
                    // final handle count.
                    var gone = cls.CallStatic<JavaObject>("make", "y");
                    gone.Dispose();
                    cls.CallStatic("ping", gone, null, null);
                    break;
                case "exception thrown by the body": cls.CallStatic("broken"); break;
                case "Java exception raised by the body": cls.CallStatic("raises"); break;
            }
        });

        Assert.Equal(javaClass, ex.JavaClassName);
        Assert.StartsWith(javaClass + ": ", ex.Message);
        Assert.Equal(0, JavaBridge.OpenHandles);
        // An ordinary .NET exception from a body arrives wrapped: the Java class is
        // RuntimeException, and the cause stays reachable as the inner exception and in the
        // message.
        if (failure == "exception thrown by the body")
        {
            Assert.IsType<InvalidOperationException>(ex.InnerException);
            Assert.Contains("inner trouble", ex.Message);
        }
    }

    [Fact]
    public void Calls_pass_arguments_in_order_and_give_typed_results()
    {
        using var cls = new JavaClass(ClassName);
        Assert.Equal(5, cls.CallStatic<int>("add", 2, 3));
        Assert.Equal(5L, cls.CallStatic<long>("big"));
        Assert.Null(cls.CallStatic<string>("nothing"));
        Assert.Null(cls.CallStatic<JavaObject>("nothing"));

        using var item = cls.CallStatic<JavaObject>("make", "abcd");
        Assert.Equal("test.Item", item.ClassName);
        Assert.Equal("abcd", item.Call<string>("name"));
        Assert.Equal(4, item.Get<int>("size"));

        // The nulls and the object count towards the three declared parameters, and the body gets
        // the very same JavaObject instance, not a new wrapper.
        cls.CallStatic("ping", item, null, "x");
        var args = Assert.Single(pings);
        Assert.Same(item, args[0]);
        Assert.Null(args[1]);
        Assert.Equal("x", args[2]);

        Assert.Equal("hello", cls.GetStatic<string>("MODE"));
        cls.SetStatic("MODE", "other");
        Assert.Equal("other", cls.GetStatic<string>("MODE"));
        Assert.Equal(7, cls.GetStatic<int>("FINAL"));
    }

    [Fact]
    public void An_object_reaches_the_static_members_of_its_class()
    {
        using var sample = new JavaClass(ClassName);
        using var item = sample.CallStatic<JavaObject>("make", "q");
        Assert.Equal("item", item.CallStatic<string>("kind"));
        Assert.Equal(3, item.GetStatic<int>("LIMIT"));
        // "name" exists on test.Item only as an instance method, so a static lookup must not find
        // it.
        Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<JavaException>(() => item.CallStatic("name")).JavaClassName);
    }

    [Fact]
    public void Handles_are_counted_until_disposed_and_unusable_afterwards()
    {
        // No using here, because the test checks the count after each separate Dispose.
        var cls = new JavaClass(ClassName);
        var item = cls.CallStatic<JavaObject>("make", "a");
        // The returned object is not asked for, so it must leave no open handle: the count of 2 is
        // the class and the item.
        cls.CallStatic("make", "ignored");
        Assert.Equal(2, JavaBridge.OpenHandles);

        item.Dispose();
        // A second Dispose must not lower the count again, or the next check would see 0 instead
        // of 1.
        item.Dispose();
        Assert.True(item.IsDisposed);
        Assert.Equal(1, JavaBridge.OpenHandles);
        Assert.Throws<ObjectDisposedException>(() => item.Call<string>("name"));

        cls.Dispose();
        Assert.Equal(0, JavaBridge.OpenHandles);
        Assert.Throws<ObjectDisposedException>(() => cls.CallStatic<int>("add", 1, 2));

        Assert.True(JavaBridge.Unregister(ClassName));
        Assert.Equal("java.lang.ClassNotFoundException", Assert.Throws<JavaException>(() => new JavaClass(ClassName)).JavaClassName);
        // The failed constructor must not leave a handle behind.
        Assert.Equal(0, JavaBridge.OpenHandles);
    }

    [Fact]
    public void Calls_from_many_threads_keep_the_count_right()
    {
        // Eight tasks of 200 rounds open and close 3,200 handles in total, so an update lost
        // between threads would leave the count off zero.
        var tasks = new Task[8];
        for (var t = 0; t < tasks.Length; t++)
        {
            tasks[t] = Task.Run(() =>
            {
                for (var i = 0; i < 200; i++)
                {
                    using var cls = new JavaClass(ClassName);
                    using var item = cls.CallStatic<JavaObject>("make", "x");
                    Assert.Equal(1, item.Get<int>("size"));
                }
            });
        }

        // WaitAll returns false on a timeout and throws if a task failed, so an assertion that
        // fails inside a task also reaches the test.
        Assert.True(Task.WaitAll(tasks, TimeSpan.FromSeconds(30)));
        Assert.Equal(0, JavaBridge.OpenHandles);
    }
}
