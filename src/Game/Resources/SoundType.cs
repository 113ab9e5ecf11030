/*
 * Sorts sounds into three kinds with explicit values from 0.
 */
namespace Veltrane.GameFramework;

public enum SoundType
{
    Music = 0,
    Sound = 1,
    Stinger = 2,
}
