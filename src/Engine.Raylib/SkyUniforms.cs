namespace Engine.RaylibBackend;

/// <summary>Everything the sky program reads for one camera: equal values draw an equal sky.</summary>
internal readonly record struct SkyUniforms(
    Matrix4x4 InvViewProj, Vector4 Viewport, Vector3 Top, Vector3 Horizon, Vector3 Bottom,
    float Exponent, Vector4 Sun, Vector3 SunColor, Vector4 Fog);
