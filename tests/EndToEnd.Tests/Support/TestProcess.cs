using System.Reflection;
using System.Runtime.CompilerServices;

namespace EndToEnd.Tests;

/// <summary>
/// Runs a test's native window or sound work in a child process of its own (this test assembly started as a
/// program, see <see cref="TestProgram"/>). A native crash, or an X connection lost under a window (which ends the
/// process that holds it), then fails that one test instead of ending the whole test run. A test body starts with
/// <c>if (TestProcess.RanApart(this)) { return; }</c>: in the test run the call runs the same test in the child and
/// reports its outcome (passed; skipped with its reason; failed with its output); in the child it returns false and
/// the body goes on.
/// </summary>
internal static class TestProcess
{
    /// <summary>The child's command line: this option, the test class's full name, the test method's name.</summary>
    internal const string RunOption = "--run-test";

    private const int PassedExit = 0;
    private const int FailedExit = 1;
    private const int SkippedExit = 2;
    private const string SkipMark = "skipped: ";
    private const int ShownOutput = 6000;

    /// <summary>Longest a child may take; a boot in a window under a loaded machine takes well under it.</summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(5);

    /// <summary>True in the child process, where test bodies run here.</summary>
    private static bool inChild;

    /// <summary>
    /// In the test run: runs the calling test in a child process (on a display of its own when <paramref name="window"/>)
    /// and returns true once it passed; skips or fails the test as the child did. In the child: false.
    /// </summary>
    public static bool RanApart(object test, bool window = true, [CallerMemberName] string method = "")
    {
        if (inChild)
        {
            return false;
        }

        if (window)
        {
            TestDisplay.SkipWithout();
        }

        using var display = window ? TestDisplay.Open() : null;
        var name = test.GetType().FullName!;
        var run = ProgramRun.Start(typeof(TestProcess).Assembly.GetName().Name!, [RunOption, name, method], AppContext.BaseDirectory, display?.Environment, Limit);
        Skip.If(run.ExitCode == SkippedExit, SkipReason(run.Errors));
        Assert.True(
            run.ExitCode == PassedExit,
            name + "." + method + " failed in its own process (exit " + run.ExitCode + ")\nstderr:\n" + Tail(run.Errors) + "\nstdout:\n" + Tail(run.Output));
        return true;
    }

    /// <summary>The child's side: runs the named test method here; the exit code tells how it went, stderr why.</summary>
    internal static int Run(string typeName, string methodName)
    {
        inChild = true;
        var type = typeof(TestProcess).Assembly.GetType(typeName);
        var method = type?.GetMethod(methodName, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (type == null || method == null)
        {
            Console.Error.WriteLine("no test method " + typeName + "." + methodName);
            return FailedExit;
        }

        var test = Activator.CreateInstance(type)!;
        try
        {
            if (method.Invoke(test, BindingFlags.DoNotWrapExceptions, null, null, null) is Task task)
            {
                task.GetAwaiter().GetResult();
            }

            return PassedExit;
        }
        catch (SkipException skip)
        {
            Console.Error.WriteLine(SkipMark + skip.Message);
            return SkippedExit;
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine(ex);
            return FailedExit;
        }
        finally
        {
            (test as IDisposable)?.Dispose();
        }
    }

    private static string SkipReason(string errors)
    {
        var at = errors.LastIndexOf(SkipMark, StringComparison.Ordinal);
        return at < 0 ? "skipped in its own process" : errors[(at + SkipMark.Length)..].Trim();
    }

    private static string Tail(string text) => text.Length <= ShownOutput ? text : "..." + text[^ShownOutput..];
}
