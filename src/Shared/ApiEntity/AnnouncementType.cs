/*
 * Numbers the announcement kinds from 1, so an unset 0 matches no named kind.
 */
namespace Code.ApiEntity;

public enum AnnouncementType
{
    Normal = 1,
    Warning = 2,
    Error = 3,
}
