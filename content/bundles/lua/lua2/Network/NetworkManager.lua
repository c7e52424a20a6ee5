-- Network/NetworkManager: the script of the game-server endpoint on "Network" (a NetworkProcessor). It opens the
-- connection, sends text messages, and hands every message the server sends ("Receive") and every connection
-- state ("OnConnStateChanged": 0 disconnected, 1 connecting, 2 connected, 3 failed, 4 undecodable frame) to its
-- listener, the table that set itself as "listener" (the entry script "Game").
local NetworkManager = {}

-- Drops any connection and connects anew; messages still queued go out once connected.
function NetworkManager:Connect()
  self.behaviour:ReConnect()
end

-- Queues one message; the first one after a lost connection opens a new one.
function NetworkManager:Send(text)
  self.behaviour:Send(StringBytes.New(text))
end

function NetworkManager:Receive(bytes)
  if self.listener then
    self.listener:OnMessage(bytes)
  end
end

function NetworkManager:OnConnStateChanged(state)
  if self.listener then
    self.listener:OnConnState(state)
  end
end

function NetworkManager:OnDestroy()
  self.listener = nil
end

return NetworkManager
