public partial class DD_SetFormattedLabel
{
    /// <summary>How one argument of the format is turned into text.</summary>
    [Serializable]
    public class ConvertParams
    {
        /// <summary>Key prefix for the argument's localisation.</summary>
        public string m_prefix = string.Empty;
        public bool m_addNumberSuffix;
        public bool m_useNiceNumber;
        public int m_offsetNumber;

        public bool HasNumberOption => m_addNumberSuffix || m_useNiceNumber || m_offsetNumber != 0;
    }
}
