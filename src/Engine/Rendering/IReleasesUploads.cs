using Halvoren.Engine.Rendering3D;

namespace Halvoren.Engine.Rendering;

/// <summary>
/// A draw pass that uploads what it draws (meshes, their materials' pictures) and frees its copy
/// of one when the owner lets go of it; drawing it again uploads it anew.
/// </summary>
public interface IReleasesUploads
{
    void Release(Mesh mesh);

    void Release(Texture2D texture);
}
