/*
 * Once, on its first frame, copies the playfield's half-length into the camera on the same object
 * and the running app's identifier, version and names into public fields.
 */
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;

namespace Aerolith.Game;

/// <summary>Fits the camera to the playfield and records the app's identity.</summary>
public sealed class MainCamera : Behaviour
{
#pragma warning disable CS0169 // the camera keeps its shake flag, which nothing reads
    private bool isShaking;
#pragma warning restore CS0169
    public string PackageName = string.Empty;
    public string APPversion = string.Empty;
    public string ProductName = string.Empty;
    public string CompanyName = string.Empty;

    protected override void OnFirstFrame()
    {
        // Without a Camera2D here or a current game manager the view height stays as it was; the
        // identity below is recorded either way.
        if (GameObject.GetComponent<Camera2D>() is { } camera && GameManager.Current is { } gm)
        {
            camera.HalfHeight = gm.halfLength;
        }

        PackageName = Live.App.Identifier;
        APPversion = Live.App.Version;
        ProductName = Live.App.ProductName;
        CompanyName = Live.App.CompanyName;
    }
}
