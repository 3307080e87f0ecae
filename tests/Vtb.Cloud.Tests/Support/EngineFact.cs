using Xunit.Abstractions;
using Xunit.Sdk;

namespace Vtb.Cloud.Tests.Support;

/// <summary>Marks a suite that runs against PostgreSQL.</summary>
public interface IPostgresSuite;

/// <summary>A fact of a suite that runs once per storage engine; the PostgreSQL copy is skipped, with the
/// reason, when no cluster can be started here.</summary>
[XunitTestCaseDiscoverer("Vtb.Cloud.Tests.Support.EngineFactDiscoverer", "Vtb.Cloud.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class EngineFactAttribute : FactAttribute;

public sealed class EngineFactDiscoverer(IMessageSink sink) : IXunitTestCaseDiscoverer
{
    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute)
    {
        var display = options.MethodDisplayOrDefault();
        var displayOptions = options.MethodDisplayOptionsOrDefault();
        var type = method.TestClass.Class.ToRuntimeType();
        if (typeof(IPostgresSuite).IsAssignableFrom(type) && !PostgresCluster.IsAvailable(out var reason))
            return [new XunitSkippedDataRowTestCase(sink, display, displayOptions, method, reason)];
        return [new XunitTestCase(sink, display, displayOptions, method)];
    }
}
