namespace Quibblestar.Server.Names;

/// <summary>Full names for bot opponents, made from the service's own lists ("Dr. Ann Lee").</summary>
public static class RandomNames
{
    private static readonly string[] Titles = { "Dr.", "Mr.", "Ms.", "Mrs.", "Prof.", "Capt." };

    private static readonly string[] First =
    {
        "Ann", "Ben", "Chloe", "Dev", "Elena", "Farid", "Grace", "Hiro", "Isla", "Jamal", "Kavya", "Liam",
        "Maya", "Noah", "Olga", "Priya", "Quinn", "Rosa", "Sami", "Tara", "Umar", "Vera", "Wen", "Yuki", "Zoe",
        "Arjun", "Bea", "Carlos", "Dina", "Emil", "Fatima", "Gus", "Hana", "Ivan", "Jun", "Kofi", "Lena",
    };

    private static readonly string[] Last =
    {
        "Lee", "Patel", "Garcia", "Kim", "Novak", "Okafor", "Silva", "Tanaka", "Nguyen", "Shah", "Moreau",
        "Rossi", "Jensen", "Kowalski", "Haddad", "Mehta", "Brown", "Sato", "Costa", "Walsh", "Ito", "Desai",
        "Fischer", "Lopez", "Mensah", "Quinn", "Reyes", "Singh", "Olsen", "Park", "Ahmed", "Young",
    };

    /// <summary>A title about one time in three, then a first and a last name.</summary>
    public static string Next(Random random)
    {
        var first = First[random.Next(First.Length)];
        // A last name that repeats the first ("Quinn Quinn") is drawn again.
        string last;
        do last = Last[random.Next(Last.Length)];
        while (last == first);
        var name = first + " " + last;
        return random.Next(3) == 0 ? Titles[random.Next(Titles.Length)] + " " + name : name;
    }
}
