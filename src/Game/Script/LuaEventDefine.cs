/*
 * Numbers the script events that LuaEventMgr keys its handlers by; values are explicit, so
 * reordering members changes no id.
 */
namespace Veltrane.GameFramework;

/// <summary>The script events the native side raises.</summary>
public enum LuaEventDefine
{
    LUA_STOP = 1,
    UPDATE = 2,
    ESCAPE = 3,
    APPLICATION_QUIT = 4,
    APPLICATION_PAUSE = 5,
    APPLICATION_FOCUS = 6,
    LOW_MEMORY = 7,
    NOTIFICATION_LOCAL_RECEIVED = 10,
    NOTIFICATION_SDK_RECEIVED = 11,
    SOUND_EVENT_CALLBACK = 21,
    GET_LANGUAGE_TEXT = 999,
}
