using Xunit.Abstractions;
using Xunit.Sdk;

namespace OrbitWard.EndToEnd;

/// <summary>
/// Gives every <see cref="WindowFactAttribute"/> test the trait Category=Window, so the fast inner loop can leave the
/// window suite out: <c>dotnet test --filter Category!=Window</c>.
/// </summary>
public sealed class WindowTraitDiscoverer : ITraitDiscoverer
{
    public const string Category = "Category";
    public const string Window = "Window";

    public IEnumerable<KeyValuePair<string, string>> GetTraits(IAttributeInfo traitAttribute) => [new(Category, Window)];
}
