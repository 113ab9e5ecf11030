namespace Veltrane.GameFramework;

/// <summary>A sprite back end of the render module: it draws the sprites added to it, once per frame.</summary>
public interface IRenderAnim<T> where T : AnimBase
{
    void Update(float dt);

    void Add(T anim);

    void Remove(T anim);

    void Dispose();
}
