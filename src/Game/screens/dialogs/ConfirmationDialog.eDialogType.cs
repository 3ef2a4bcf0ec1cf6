public partial class ConfirmationDialog
{
    /// <summary>
    /// Values are explicit, so reordering members leaves their numbers unchanged.
    /// </summary>
    public enum eDialogType
    {
        GANG = 0,
        ASSOCIATE = 1,
        DEFAULT = 2,
        TERMS_OF_SERVICE = 3,
        GEMS_SPEND = 4,
        ADVERT_PREFS = 5,
    }
}
