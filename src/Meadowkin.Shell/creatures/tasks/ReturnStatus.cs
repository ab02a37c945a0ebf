using Meadowkin.Platform;

namespace Meadowkin.Shell;

/// <summary>An action task that ends every update with <see cref="status"/>.</summary>
public sealed class ReturnStatus : ActionTask
{
    public TreeTaskStatus status;

    public override TreeTaskStatus OnUpdate() => status;
}
