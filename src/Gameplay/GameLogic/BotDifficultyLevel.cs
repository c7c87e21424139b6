/*
 * Difficulty levels, stored in preferences by number, so renumbering changes saved choices.
 */
namespace GameLogic;

public enum BotDifficultyLevel
{
    Easy = 1,
    Normal = 2,
    Hard = 3,
}
