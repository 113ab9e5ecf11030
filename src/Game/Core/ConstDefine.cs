/*
 * Gathers the fixed names, suffixes, switches, timings and interface measures that are set when
 * the game is built, along with a few shared values. The const members are copied into the code
 * that uses them at compile time, so an assembly built against an old value keeps it until it is
 * rebuilt. The quaternions and the colour table are created once at run time, and the device
 * properties at the end ask GameConfig on each read.
 */
using System.Numerics;

namespace Veltrane.GameFramework;

/// <summary>Build constants.</summary>
public static class ConstDefine
{
    public const PlatformType PLATFORM = PlatformType.Android;
    public const string PLATFORM_NAME = "android";
    public const string PATCH_PLATFORM_NAME = "android";
    public const string MARKFILE_NAME = "markfile";
    public const string VERSION_PATCH = "patch";
    public const string VERSION_SPLIT = "split";
    public const string MANIFEST_NAME = "data";
    /// <summary>
    /// This suffix includes its dot, as LUA_SUFFIX does; SOUND_SUFFIX and MUSIC_SUFFIX do not, so
    /// code that joins those to a name must add one.
    /// </summary>
    public const string AB_SUFFIX = ".marnu3d";
    public const string LUA_PATH = "../Lua";
    public const string LUA_MAIN = "main";
    public const string LUA_PACKAGE = "luapackage";
    public const string LUA_PATCH = "luapatch";
    public const string VEXA_PACKAGE = "vexaout";
    public const string VEXA_PATCH = "vexapatch";
    public const string LUA_SUFFIX = ".bytes";
    public const string SOUND_SUFFIX = "mp3";
    public const string MUSIC_SUFFIX = "mp3";
    public const bool USE_LZ4 = true;
    public const bool USE_MD5_NAME = false;
    public const EncryptType BUNDLE_ENCRYPT = EncryptType.OFFSET;
    public const bool UI_DESIGN_LTR = true;
    public const int FrameRate = 60;
    public const float LONG_PRESS_TIME = 0.6f;
    public const float PRESS_HOLD_INTERVAL = 0.2f;
    public const float CLICK_INTERVAL = 0.1f;
    public const int IPHONEX_BORDER = 54;
    /// <summary>
    /// Height over width of a 16:9 screen: 9 / 16 = 0.5625. The interface size below comes very
    /// close, 750 / 1334 = 0.5622.
    /// </summary>
    public const float STANDARD_RATIO = 0.5625f;
    public const int UI_WIDTH = 1334;
    public const int UI_HEIGHT = 750;

    public static readonly string[] EmptyStringArray = Array.Empty<string>();

    /// <summary>Sprite facing: identity, and half a turn about the vertical axis.</summary>
    public static readonly Quaternion Forward = Quaternion.Identity;
    /// <summary>
    /// Turns (x, y, z) into (-x, y, -z). The angle is a rounded float, so the quaternion's W is
    /// only nearly 0; compare with a tolerance.
    /// </summary>
    public static readonly Quaternion Back = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    /// <summary>The names of the entries of <see cref="Colors"/>.</summary>
    public enum TextFontColor
    {
        /// <summary>
        /// Each value is an index into Colors, so a new name needs an entry at the same position
        /// there. NormalRed = 6, for example, picks the seventh entry, (0.922, 0.286, 0.274). None
        /// is a usable index too and gives pure white.
        /// </summary>
        None = 0,
        HighWhite = 1,
        ChooseGray = 2,
        NormalWhite = 3,
        NormalGray = 4,
        NormalYellow = 5,
        NormalRed = 6,
        NormalGreen = 7,
        Black = 8,
        Blue = 9,
        purple = 10,
        orange = 11,
        brown = 12,
        DarkOrange = 13,
    }

    /// <summary>The interface's fourteen standard colours (RGBA), indexed by <see cref="TextFontColor"/>.</summary>
    public static readonly Vector4[] Colors =
    [
        new(1f, 1f, 1f, 1f),
        new(0.969f, 0.969f, 0.929f, 1f),
        new(0.65f, 0.65f, 0.584f, 1f),
        new(0.898f, 0.89f, 0.847f, 1f),
        new(0.784f, 0.733f, 0.627f, 1f),
        new(1f, 0.914f, 0.6f, 1f),
        new(0.922f, 0.286f, 0.274f, 1f),
        new(0.451f, 0.898f, 0.451f, 1f),
        new(0.004f, 0.004f, 0.004f, 1f),
        new(0.449f, 0.746f, 0.895f, 1f),
        new(0.746f, 0.449f, 0.895f, 1f),
        new(0.895f, 0.719f, 0.359f, 1f),
        new(0.251f, 0.184f, 0.145f, 1f),
        new(0.941f, 0.513f, 0.192f, 1f),
    ];

    public static string DeviceID => GameConfig.DeviceID;

    public static string DeviceModel => GameConfig.DeviceModel;

    public static string SystemVersion => GameConfig.SystemVersion;
}
