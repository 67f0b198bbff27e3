using Engine.Sdk;

namespace Engine.Core;

public sealed partial class World
{
    private SdkServices? _sdk;

    /// <summary>The vendor SDK stand-ins; their reports go to analytics.jsonl in <see cref="WorldOptions.StateDir"/>.</summary>
    public SdkServices Sdk => _sdk ??= new SdkServices(this);
}
