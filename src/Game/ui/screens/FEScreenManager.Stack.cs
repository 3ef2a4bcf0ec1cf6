/*
 * Pairs an id with its screens; lookup takes the first match, so later duplicates are unreachable
 * by name.
 */
namespace KV;

public partial class FEScreenManager
{
    /// <summary>One named screen stack, bottom first.</summary>
    [Serializable]
    public class Stack
    {
        public string m_id = string.Empty;
        public List<FEScreen> m_screenStack = new(16);

        public Stack()
        {
        }

        public Stack(string id) => m_id = id ?? string.Empty;
    }
}
