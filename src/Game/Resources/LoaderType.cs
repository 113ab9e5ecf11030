namespace Veltrane.GameFramework;

/// <summary>The loader kinds; also the index of their pools.</summary>
public enum LoaderType
{
    STREAM = 0,
    ASSET = 1,
    RESOURCE = 2,
    BUNDLE = 3,
    SCENE = 4,
    BUNDLE_ASSET = 5,
    COUNT = 6,
}
