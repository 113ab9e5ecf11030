/*
 * The numeric values cross to the Java side, because VTSdk.setGameLanguage passes the member as an
 * int; renumbering one would select another language.
 */
namespace veltrane;

/// <summary>The languages of the SDK's own screens.</summary>
public enum VTLanguage
{
    Arabic = 0,
    Dutch = 1,
    English = 2,
    French = 3,
    German = 4,
    Indonesian = 5,
    Italian = 6,
    Japanese = 7,
    Korean = 8,
    Norwegian = 9,
    Polish = 10,
    Portuguese = 11,
    Russian = 12,
    SimplifiedChinese = 13,
    Spanish = 14,
    Swedish = 15,
    Thai = 16,
    TraditionalChinese = 17,
    Turkish = 18,
}
