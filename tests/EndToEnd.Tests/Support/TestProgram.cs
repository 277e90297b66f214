namespace EndToEnd.Tests;

/// <summary>This test assembly started as a program ("dotnet EndToEnd.Tests.dll --run-test Class Method"): runs one test for <see cref="TestProcess"/>.</summary>
internal static class TestProgram
{
    public static int Main(string[] args)
    {
        if (args is [TestProcess.RunOption, var type, var method])
        {
            return TestProcess.Run(type, method);
        }

        Console.Error.WriteLine("EndToEnd.Tests: usage: " + TestProcess.RunOption + " <test class> <test method> (the tests themselves run through dotnet test)");
        return 1;
    }
}
