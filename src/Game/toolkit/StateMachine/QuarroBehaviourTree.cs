using System.Text;

namespace Game;

/// <summary>
/// Base of every behaviour-tree node. A plain node (and the tree) ticks the child at
/// <see cref="CurrentChild"/> and reports its status; composites override <see cref="Process"/>.
/// </summary>
public class QuarroNode
{
    public enum Status
    {
        Success = 0,
        Running = 1,
        Failure = 2,
    }

    /// <summary>A status slot for the owner; nothing in the tree writes or reads it.</summary>
    public Status CurrentStatus;

    protected internal List<QuarroNode> children = new();
    protected internal int currentChild;
    protected internal string name = string.Empty;

    public IReadOnlyList<QuarroNode> Children => children;

    /// <summary>Index of the child now being ticked.</summary>
    public int CurrentChild
    {
        get => currentChild;
        set => currentChild = value;
    }

    public string Name => name;

    public void AddChild(QuarroNode n) => children.Add(n);

    /// <summary>One tick: the result of ticking the child at <see cref="CurrentChild"/> (a node needs one child).</summary>
    public virtual Status Process() => children[currentChild].Process();
}

/// <summary>A leaf: its tick callback gives the status; a leaf without one fails.</summary>
public class QuarroLeaf : QuarroNode
{
    public delegate Status Tick();

    public Tick? ProcessMethod;

    public static QuarroLeaf CreateLeaf(string leafName, Tick processMethod) =>
        new() { name = leafName, ProcessMethod = processMethod };

    public override Status Process() => ProcessMethod is null ? Status.Failure : ProcessMethod();
}

/// <summary>
/// Ticks its children in order, one per tick: a child's success moves on (reporting Running until the last
/// child succeeded); running or failure is reported as it is and the same child is ticked again next time.
/// </summary>
public class QuarroSequence : QuarroNode
{
    public static QuarroSequence CreateSequence(string name) => new() { name = name };

    /// <summary>Adds a leaf and returns this sequence, for chaining more children.</summary>
    public QuarroSequence CreateLeaf(string name, QuarroLeaf.Tick processMethod)
    {
        AddChild(QuarroLeaf.CreateLeaf(name, processMethod));
        return this;
    }

    /// <summary>Adds a selector and returns it.</summary>
    public QuarroSelector CreateSelector(string name)
    {
        var selector = QuarroSelector.CreateSelector(name);
        AddChild(selector);
        return selector;
    }

    public override Status Process()
    {
        var status = children[currentChild].Process();
        if (status != Status.Success)
        {
            return status;
        }

        currentChild++;
        if (currentChild < children.Count)
        {
            return Status.Running;
        }

        currentChild = 0;
        return Status.Success;
    }
}

/// <summary>
/// Tries its children in order, one per tick: a child's failure moves on (reporting Running until the last
/// child failed); a success is reported at once and the selector starts over.
/// </summary>
public class QuarroSelector : QuarroNode
{
    public static QuarroSelector CreateSelector(string name) => new() { name = name };

    /// <summary>Adds a leaf and returns this selector.</summary>
    public QuarroSelector CreateLeaf(string name, QuarroLeaf.Tick processMethod)
    {
        AddChild(QuarroLeaf.CreateLeaf(name, processMethod));
        return this;
    }

    public override Status Process()
    {
        var status = children[currentChild].Process();
        switch (status)
        {
            case Status.Running:
                return Status.Running;
            case Status.Failure:
                currentChild++;
                if (currentChild < children.Count)
                {
                    return Status.Running;
                }

                currentChild = 0;
                return Status.Failure;
            default:
                currentChild = 0;
                return Status.Success;
        }
    }
}

/// <summary>The root of a behaviour tree; ticking it ticks its current child (it never moves on by itself).</summary>
public class QuarroBehaviourTree : QuarroNode
{
    /// <summary>A node and its depth, used while printing the outline.</summary>
    public struct NodeLevel
    {
        public int Level;
        public QuarroNode Node;

        public NodeLevel(int level, QuarroNode node)
        {
            Level = level;
            Node = node;
        }
    }

    public static QuarroBehaviourTree CreateTree(string treeName) => new() { name = treeName };

    /// <summary>Adds a sequence as a child of the tree and returns the sequence.</summary>
    public QuarroSequence CreateSequence(string name)
    {
        var sequence = QuarroSequence.CreateSequence(name);
        AddChild(sequence);
        return sequence;
    }

    /// <summary>Writes the outline of the tree to the information log: one line per node, a "-" per level.</summary>
    public void Init() => Engine.Log.Info(Outline());

    /// <summary>The outline <see cref="Init"/> logs: depth first, children in order.</summary>
    public string Outline()
    {
        var text = new StringBuilder();
        var stack = new Stack<NodeLevel>();
        stack.Push(new NodeLevel(0, this));
        while (stack.Count > 0)
        {
            var top = stack.Pop();
            text.Append('-', top.Level).Append(top.Node.name).Append('\n');
            for (var i = top.Node.children.Count - 1; i >= 0; i--)
            {
                stack.Push(new NodeLevel(top.Level + 1, top.Node.children[i]));
            }
        }

        return text.ToString();
    }
}
