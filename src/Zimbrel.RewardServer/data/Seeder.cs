using System.Data.Common;
using Zimbrel.RewardServer.Config;

namespace Zimbrel.RewardServer.Data;

/// <summary>Fills a fresh database from the deployment seed; runs inside the schema transaction.</summary>
internal static class Seeder
{
    public static void Seed(DbConnection connection, SeedData seed)
    {
        CatalogWriter.ReplaceAdUnits(connection, seed.AdUnits);
        CatalogWriter.ReplaceOffers(connection, seed.Offers, allowEmpty: true);
        CatalogWriter.ReplaceBands(connection, seed.Bands, allowEmpty: true);
        CatalogWriter.ReplacePlans(connection, seed.Plans, allowEmpty: true);
        CatalogWriter.SetReferralBonus(connection, seed.ReferralBonus);
    }
}
