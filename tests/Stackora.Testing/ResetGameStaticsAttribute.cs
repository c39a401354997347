using System.Reflection;
using Stackora.Game;
using Xunit.Sdk;

namespace Stackora.Testing;

/// <summary>
/// Put on a test assembly: every test starts and ends with none of the game's class-wide fields set, so no test
/// sees the runtime, pages or pools an earlier one left behind. The assemblies that use it run their tests one at
/// a time, as those fields require.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class ResetGameStaticsAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => StackoraGame.ResetStatics();

    public override void After(MethodInfo methodUnderTest) => StackoraGame.ResetStatics();
}
