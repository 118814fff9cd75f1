using System.Collections;
using Aerolith.Platform.Core;

namespace Aerolith.Scenery;

/// <summary>Gives an effect object a lifetime: it removes itself <see cref="destructionTime"/> game seconds after each activation.</summary>
public sealed class VisualEffect : Behaviour
{
    /// <summary>The time after which the object will be destroyed.</summary>
    public float destructionTime;

    protected override void OnActivate() => StartRoutine(Destruction());

    public IEnumerator Destruction()
    {
        yield return new WaitSeconds(destructionTime);
        GameObject.Destroy();
    }
}
