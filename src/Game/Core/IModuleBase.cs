namespace Veltrane.GameFramework;

/// <summary>The contract of every long-lived service of the framework, driven by <see cref="ModuleManager"/>.</summary>
public interface IModuleBase
{
    string GetName();

    bool IsInit();

    /// <summary>Builds the module's state; may finish later, the module then reports <see cref="IsInit"/> when done.</summary>
    void Init();

    void UnInit();

    /// <summary>Once per launch, when every module is initialised.</summary>
    void StartGame();

    /// <summary>Once per frame after the launch, with the scaled frame time in seconds.</summary>
    void Update(float dt);

    /// <summary>Once per frame while the launch sequence runs.</summary>
    void UpdateInLaunch(float dt);

    void Dispose();
}
