namespace Engine.Web;

public enum HttpStreamState
{
    Idle,
    Running,
    Finished,
    Failed,
    Aborted,
}
