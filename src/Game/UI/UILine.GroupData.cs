namespace Veltrane.GameFramework;

public partial class UILine
{
    /// <summary>A named set of lines (by index in the line list) shown in one state.</summary>
    public class GroupData
    {
        public string m_name = string.Empty;
        public List<int> m_ids = [];
        public ShowState m_state = ShowState.NotActive;

        public ShowState State => m_state;

        public void SetGroupState(ShowState state) => m_state = state;

        public void Init() => m_state = ShowState.NotActive;
    }
}
