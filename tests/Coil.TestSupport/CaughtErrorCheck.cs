using System.Reflection;
using Xunit.Sdk;

namespace Coil.TestSupport;

/// <summary>
/// Fails a test that ends with errors its game guards caught and it never looked at: a caught
/// error is a fault, unless the test provoked it and checks for it. Applied to a whole test
/// assembly; it watches every <see cref="TestCrashReporting"/> made while a test runs (in the
/// test class's constructor or in the test itself).
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class CaughtErrorCheck : BeforeAfterTestAttribute
{
    // The test's own flow: its class is made, then Before, the test and After run on it.
    private static readonly AsyncLocal<List<TestCrashReporting>?> Current = new();

    internal static void Watch(TestCrashReporting reporting)
    {
        var list = Current.Value;
        if (list == null) Current.Value = list = new List<TestCrashReporting>();
        lock (list) list.Add(reporting);
    }

    public override void Before(MethodInfo methodUnderTest) => Current.Value ??= new List<TestCrashReporting>();

    public override void After(MethodInfo methodUnderTest)
    {
        var list = Current.Value;
        Current.Value = null;
        if (list == null) return;
        Exception[] unseen;
        lock (list) unseen = list.SelectMany(r => r.Unseen).ToArray();
        if (unseen.Length > 0)
            throw new InvalidOperationException($"{unseen.Length} caught error(s) the test did not look at:\n"
                + string.Join("\n", unseen.Take(5).Select(e => e.ToString())));
    }
}
