/// <summary>The same as <see cref="DD_SetDataDictionaryFromIDictionary"/>, placed on a child item that follows a map of its parent's dictionary.</summary>
public class DD_SetChildDataDictionary : DD_SetDataDictionaryFromIDictionary
{
}
