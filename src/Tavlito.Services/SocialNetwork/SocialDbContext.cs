/*
 * Maps people, friendships, application requests and shared posts to their own tables, and adds
 * the OpenIddict entities to the same model. One context therefore serves both sides, which lets
 * SocialGraph combine friendships with granted authorizations in a single query.
 */
using Microsoft.EntityFrameworkCore;

namespace Tavlito.Services.SocialNetwork;

/// <summary>The social network's database: its people, friendships and posts, and the sign-in server's own tables.</summary>
public sealed class SocialDbContext(DbContextOptions<SocialDbContext> options) : DbContext(options)
{
    public DbSet<SocialPerson> People => Set<SocialPerson>();
    public DbSet<SocialFriendship> Friendships => Set<SocialFriendship>();
    public DbSet<SocialAppRequest> AppRequests => Set<SocialAppRequest>();
    public DbSet<SocialPost> Posts => Set<SocialPost>();

    protected override void OnModelCreating(ModelBuilder model)
    {
        model.Entity<SocialPerson>(e =>
        {
            e.ToTable("social_people");
            e.HasKey(p => p.Id);
            e.Property(p => p.Id).HasMaxLength(32);
            e.Property(p => p.Name).HasMaxLength(100);
            e.Property(p => p.Email).HasMaxLength(254);
            e.HasIndex(p => p.Email).IsUnique();
        });
        model.Entity<SocialFriendship>(e =>
        {
            e.ToTable("social_friendships");
            // One row per ordered pair: ann-bob and bob-ann are two keys, but the same direction
            // cannot be stored twice.
            e.HasKey(f => new { f.PersonId, f.FriendId });
        });
        model.Entity<SocialAppRequest>(e =>
        {
            e.ToTable("social_app_requests");
            e.HasKey(r => r.Id);
            // Serves the daily count in SendAppRequestAsync, which filters on the sender and then
            // on a time range.
            e.HasIndex(r => new { r.FromId, r.CreatedUtc });
        });
        model.Entity<SocialPost>(e =>
        {
            e.ToTable("social_posts");
            e.HasKey(p => p.Id);
            e.HasIndex(p => new { p.PersonId, p.CreatedUtc });
        });
        model.UseOpenIddict();
    }
}
