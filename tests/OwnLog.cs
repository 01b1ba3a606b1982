using System.Reflection;
using Rallyline.Platform;
using Xunit.Sdk;

/// <summary>
/// Gives each test a log book of its own (and the work it starts), so tests running side by side never read
/// each other's lines.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class OwnLogAttribute : BeforeAfterTestAttribute
{
    // The test's flow ends with the test, and its book with it.
    public override void Before(MethodInfo methodUnderTest) => Log.Capture();
}
