/*
 * Ties a state name to a toggle; an entry without a toggle is skipped.
 */
using Kerbside.Engine.Ui;

public partial class DD_SetToggle
{
    [Serializable]
    public class Mapping
    {
        public string m_id = string.Empty;
        public Toggle? m_toggle;
    }
}
