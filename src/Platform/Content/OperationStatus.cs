/*
 * Tells running from finished operations; a default value reads as Running.
 */
namespace Platform.Content;

public enum OperationStatus
{
    Running,
    Succeeded,
    Failed,
}
