namespace Engine.RaylibBackend;

internal sealed unsafe partial class SceneRenderer
{
    /// <summary>Puts one renderer's meshes, detail levels and texture on the GPU (a step of a scene load's uploads).</summary>
    public void UploadOne(MeshRenderer r, long frame) => Upload(r, frame);
}
