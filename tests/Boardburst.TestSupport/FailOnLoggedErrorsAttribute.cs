using System.Reflection;
using Xunit.Sdk;

namespace Boardburst.Testing;

/// <summary>
/// Fails every test (of the assembly, class or method it is put on) in which an unexpected
/// error-level line was logged; see <see cref="TestLog"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class FailOnLoggedErrorsAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => TestLog.Begin();

    public override void After(MethodInfo methodUnderTest) => TestLog.Check();
}
