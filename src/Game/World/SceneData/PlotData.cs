/*
 * Holds a story plot as a three-level tree of plot, stages and steps, and makes independent copies
 * of it. Copying runs downwards: the plot's Clone calls each stage's Clone, which fills a fresh
 * step through Paste for each step it holds. Steps contain only numbers, flags, enums, vectors and
 * strings, so assigning their fields is enough to separate copy from source. Nothing here plays a
 * plot or checks its values.
 */
using System.Numerics;

namespace Veltrane.GameFramework;

/// <summary>One story plot: numbered stages, each a list of steps (camera moves, scenarios, NPCs, dialogs). Authoring data only.</summary>
public sealed class PlotData
{
    public int ID;
    public string name = string.Empty;
    public List<Stage> stages = new();

    /// <summary>
    /// The copy keeps the same ID, so a caller that adds it beside the source must assign a new one
    /// if ids have to differ. ToList builds a new list, so adding or removing stages in one plot
    /// leaves the other alone.
    /// </summary>
    public PlotData Clone() => new() { ID = ID, name = name, stages = stages.Select(stage => stage.Clone()).ToList() };

    public sealed class Stage
    {
        public int index;
        public int nextIndex;
        public float stayTime;
        public string desc = string.Empty;
        public List<Node> nodes = new();

        /// <summary>
        /// Both index and nextIndex are copied unchanged, with no renumbering, so a copy put into
        /// the same plot repeats its source's index.
        /// </summary>
        public Stage Clone()
        {
            var copy = new Stage { index = index, nextIndex = nextIndex, stayTime = stayTime, desc = desc };
            foreach (Node node in nodes)
            {
                // Paste ignores null, so a null entry becomes a step with default values and the
                // copy keeps the same number of steps in the same order.
                var nodeCopy = new Node();
                nodeCopy.Paste(node);
                copy.nodes.Add(nodeCopy);
            }
            return copy;
        }
    }

    /// <summary>One step of a stage; which fields matter depends on <see cref="nodeType"/>.</summary>
    public sealed class Node
    {
        public NodeType nodeType;
        public Vector2 cameraPos;
        public float cameraSize;
        public float cameraTime;
        public bool isBack;
        public string scenarioId = string.Empty;
        public int scenarioIndex;
        public string scenarioBranch = string.Empty;
        public int nId;
        public int npcIndex;
        public int npcId;
        public string? npcSkin;
        public int lineId;
        public bool pickUp;
        public bool finishDelete;
        public ControlType conType;
        public int nIdIndex;
        public int lineIndex;
        public int playAnimIndex;
        public string? playAnim;
        public int lastAnimIndex;
        public string? lastAnim;
        public bool isLoop;
        public float startTime;
        public float keepTime;
        public float moveSpeed;
        public Vector2 direct;
        public string dialogKey = string.Empty;
        public float dialogStart;
        public float dialogDuring;
        public bool showUI;
        public bool showSkip;

        /// <summary>Copies every field of the other step; a missing step changes nothing.</summary>
        public void Paste(Node? node)
        {
            if (node is null)
                return;
            // The fields are listed by hand: one added to Node but not here is silently lost by
            // Clone too, and a list or other mutable object would need its own copy.
            nodeType = node.nodeType;
            cameraPos = node.cameraPos;
            cameraSize = node.cameraSize;
            cameraTime = node.cameraTime;
            isBack = node.isBack;
            scenarioId = node.scenarioId;
            scenarioIndex = node.scenarioIndex;
            scenarioBranch = node.scenarioBranch;
            nId = node.nId;
            npcIndex = node.npcIndex;
            npcId = node.npcId;
            npcSkin = node.npcSkin;
            lineId = node.lineId;
            pickUp = node.pickUp;
            finishDelete = node.finishDelete;
            conType = node.conType;
            nIdIndex = node.nIdIndex;
            lineIndex = node.lineIndex;
            playAnimIndex = node.playAnimIndex;
            playAnim = node.playAnim;
            lastAnimIndex = node.lastAnimIndex;
            lastAnim = node.lastAnim;
            isLoop = node.isLoop;
            startTime = node.startTime;
            keepTime = node.keepTime;
            moveSpeed = node.moveSpeed;
            direct = node.direct;
            dialogKey = node.dialogKey;
            dialogStart = node.dialogStart;
            dialogDuring = node.dialogDuring;
            showUI = node.showUI;
            showSkip = node.showSkip;
        }
    }

    public enum NodeType
    {
        None = 0,
        CameraControl = 1,
        PlayScenario = 2,
        CreateNPC = 3,
        ControlNPC = 4,
        DialogBubble = 5,
        Effect = 6,
        ShowInterface = 7,
    }

    public enum ControlType
    {
        /// <summary>
        /// Being zero, this is what conType holds in a new step of any nodeType, so Move alone does
        /// not show that a control was chosen.
        /// </summary>
        Move = 0,
        Action = 1,
    }
}
