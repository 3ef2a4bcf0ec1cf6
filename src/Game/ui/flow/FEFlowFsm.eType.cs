namespace KV;

public partial class FEFlowFsm
{
    /// <summary>The role of a flow machine.</summary>
    public enum eType
    {
        /// <summary>The root of the primary flow stack.</summary>
        Primary = 0,

        /// <summary>The root of a further flow stack.</summary>
        Secondary = 1,

        /// <summary>A sub-flow that waits inactive until it is pushed.</summary>
        Child = 2,
    }
}
