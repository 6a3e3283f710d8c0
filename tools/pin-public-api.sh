#!/bin/sh
# Pins the public API of the library assemblies as it is now: every PublicAPI.Shipped.txt is written afresh
# and every PublicAPI.Unshipped.txt emptied. Run it only when a change of the public API is meant, then read
# the diff of the Shipped files: it is the change.
set -eu
cd "$(dirname "$0")/.."
for project in protocol/Zorv.Protocol.csproj engine/Zorv.Engine.csproj rpc/Zorv.Rpc.csproj \
    messaging/Zorv.Messaging.csproj animation/Zorv.Animation.csproj; do
    dir=$(dirname "$project")
    printf '#nullable enable\n' > "$dir/PublicAPI.Shipped.txt"
    printf '#nullable enable\n' > "$dir/PublicAPI.Unshipped.txt"
    # The analyzer's own fix lists each missing member in the Unshipped file.
    dotnet format analyzers "$project" --diagnostics RS0016 --severity warn
    {
        printf '#nullable enable\n'
        grep -v '^#nullable enable$' "$dir/PublicAPI.Unshipped.txt" | LC_ALL=C sort -u
    } > "$dir/PublicAPI.Shipped.txt"
    printf '#nullable enable\n' > "$dir/PublicAPI.Unshipped.txt"
done
