-- The news panel: the development server's news, fetched with SimpleHttp; an offline text when it does not answer.
local Log = require("Common.Log")
local Screens = require("Common.Screens")
local UI = require("Game.UI")
local Assets = require("Game.Assets")
local Config = require("Game.Config")

local News = { name = "News", popup = true }

local SimpleHttp = CS.SimpleHttp
local json = require("rapidjson")

News.LOADING_TEXT = "正在获取最新公告…"
News.SOURCE_TEXT = "来自游戏公告服务器"
News.OFFLINE_TEXT = "暂时无法连接公告服务器。\n\n离线时仍可进行练习模式；连接恢复后，这里会显示最新的活动与更新说明。"

function News:Build(layer)
    return Assets.Instantiate("UI/Prefabs/View/UINews.prefab", layer.Transform)
end

local function format(reply)
    local lines = {}
    for _, item in ipairs(reply.items or {}) do
        lines[#lines + 1] = "· " .. tostring(item)
    end
    return table.concat(lines, "\n")
end

function News:Enter()
    local o = self.object
    UI.PopIn(o, "Window")
    UI.OnClick(o, "Window/BtnClose", function() Screens.Back() end)
    local url = Config.CenterUrl() .. "game/news"
    -- The footer says where the news stand for the player; the address is the log's business.
    UI.SetText(o, "Window/Source", News.LOADING_TEXT)
    local screen = self
    SimpleHttp.HttpGet(url, nil, Log.Wrap("news", function(request)
        if screen.object == nil or CS.ObjectExtension.IsNull(screen.object) then
            return
        end
        local body = UI.Label(o, "Window/Body")
        if request.Succeeded and request.ResponseCode == 200 then
            local ok, reply = pcall(json.decode, request.Text)
            if ok and type(reply) == "table" then
                UI.SetText(o, "Window/Title", tostring(reply.title or "公告"))
                body.Text = format(reply)
                UI.SetText(o, "Window/Source", News.SOURCE_TEXT)
                screen.loaded = true
                return
            end
            Log.Info("news: the reply is not news: %s", tostring(reply))
        end
        Log.Info("news: %s did not answer (%s %s)", url, tostring(request.ResponseCode), tostring(request.Error))
        body.Text = News.OFFLINE_TEXT
        UI.SetText(o, "Window/Source", "离线")
        screen.offline = true
    end), 3)
end

return News
