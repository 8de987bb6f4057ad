# The room server in a container: built on the official .NET SDK image, run on the official ASP.NET Core runtime
# image as its non-root user "app".
#   docker build -t kerlo-server .
#   docker run --rm -p 5170:5170 kerlo-server
#   docker run --rm -p 5170:5170 -e Redis=redis.internal:6379 kerlo-server      (rooms shared through Redis)
# Settings as for the package: /etc/kerlo/server.json (mount your own over it), environment variables
# (Rooms__MaxRooms=5000) or arguments after the image name (--Rooms:MaxRooms 5000).
ARG DOTNET_VERSION=10.0

FROM mcr.microsoft.com/dotnet/sdk:${DOTNET_VERSION} AS build
# Empty: the version in the VERSION file; set it for a release (--build-arg KERLO_VERSION=1.2.3).
ARG KERLO_VERSION=
WORKDIR /src
COPY global.json Directory.Build.props Directory.Packages.props VERSION .editorconfig ./
COPY src/Kerlo.Rules/ src/Kerlo.Rules/
COPY src/Kerlo.Protocol/ src/Kerlo.Protocol/
COPY src/Kerlo.Server/ src/Kerlo.Server/
RUN dotnet publish src/Kerlo.Server -c Release -o /app --no-self-contained -p:DebugType=none \
      ${KERLO_VERSION:+-p:KerloVersion=$KERLO_VERSION}

FROM mcr.microsoft.com/dotnet/aspnet:${DOTNET_VERSION}
WORKDIR /app
COPY --from=build /app ./
COPY packaging/kerlo-server/server.json /etc/kerlo/server.json
# Inside a container the server listens on every address of the container; the image's default port setting is
# replaced by ours.
ENV Urls=http://0.0.0.0:5170 \
    ASPNETCORE_HTTP_PORTS= \
    DOTNET_NOLOGO=1
EXPOSE 5170
# The runtime image's own unprivileged user (uid 1654).
USER $APP_UID
ENTRYPOINT ["dotnet", "/app/Kerlo.Server.dll", "--config", "/etc/kerlo/server.json"]
