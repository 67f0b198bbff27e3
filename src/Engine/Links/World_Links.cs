using Engine.Links;

namespace Engine.Core;

public sealed partial class World
{
    private WebPages? _webPages;

    /// <summary>Opening web pages in the player's browser.</summary>
    public WebPages WebPages => _webPages ??= new WebPages(Log);
}
